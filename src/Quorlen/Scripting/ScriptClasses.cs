using System.Collections;
using Quorlen.Engine;
using EngineDebug = Quorlen.Engine.Debug;

namespace Quorlen.Scripting;

/// <summary>
/// Every class scripts can reach, with its script namespace table. Each subsystem adds its
/// script-visible classes here, in its own block, through <see cref="ScriptRegistry.Declare(Type, string?, string?)"/>.
/// </summary>
internal static class ScriptClasses
{
    public const string Framework = "Tz_ScriptFramework";
    public const string Engine = "UnityEngine";

    public static void DeclareAll(ScriptRegistry r)
    {
        DeclareEngine(r);
        DeclareFramework(r);
    }

    // Types scripts only receive: host events, types, arrays and collections.
    public static void DeclareBinding(ScriptRegistry r)
    {
        r.Declare<ScriptEventProxy>("System", "Event").Unpublished().Only("Add", "Remove", "Name", "ToString");
        r.Declare<Type>("System", "Type").Only("Name", "FullName", "ToString");
        r.Declare<Array>("System", "Array").Unpublished();
        r.Declare(typeof(List<>), "System.Collections.Generic", "List").Unpublished();
        r.Declare(typeof(Dictionary<,>), "System.Collections.Generic", "Dictionary").Unpublished();
        r.Declare<Delegate>("System", "Delegate").Unpublished().Only("DynamicInvoke");
        r.Declare<IEnumerator>("System.Collections", "IEnumerator").Unpublished();
    }

    private static void DeclareEngine(ScriptRegistry r)
    {
        r.Declare<EngineObject>(Engine, "Object");
        r.Declare<GameObject>(Engine);
        r.Declare<Component>(Engine);
        r.Declare<Behaviour>(Engine);
        r.Declare<MonoBehaviour>(Engine);
        r.Declare<Transform>(Engine);
        r.Declare<Space>(Engine);
        r.Declare<SendMessageOptions>(Engine);
        r.Declare<Vector2>(Engine);
        r.Declare<Vector3>(Engine);
        r.Declare<Vector4>(Engine);
        r.Declare<Vector2Int>(Engine);
        r.Declare<Quaternion>(Engine);
        r.Declare<Color>(Engine);
        r.Declare<Color32>(Engine);
        r.Declare<Rect>(Engine);
        r.Declare<Bounds>(Engine);
        r.Declare<Ray>(Engine);
        r.Declare<Matrix4x4>(Engine);
        r.Declare(typeof(Mathf), Engine);
        r.Declare(typeof(Time), Engine);
        r.Declare(typeof(EngineDebug), Engine);
        r.Declare(typeof(Application), Engine).Hide("OpenUrlHandler");
        r.Declare<RuntimePlatform>(Engine);
        r.Declare<SystemLanguage>(Engine);
        r.Declare<NetworkReachability>(Engine);
        r.Declare<LogType>(Engine);
        r.Declare(typeof(PlayerPrefs), Engine);
        r.Declare(typeof(Screen), Engine);
        r.Declare<ScreenOrientation>(Engine);
        r.Declare(typeof(SceneManager), Engine + ".SceneManagement");
        r.Declare<Scene>(Engine + ".SceneManagement");
        r.Declare<LoadSceneMode>(Engine + ".SceneManagement");
        r.Declare<YieldInstruction>(Engine);
        r.Declare<Coroutine>(Engine);
        r.Declare<AsyncOperation>(Engine);
        r.Declare<WaitForSeconds>(Engine);
        r.Declare<WaitForEndOfFrame>(Engine);
        r.Declare<WaitForFixedUpdate>(Engine);
    }

    private static void DeclareFramework(ScriptRegistry r)
    {
    }
}
