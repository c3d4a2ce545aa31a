using System.Collections;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Launch;
using Quorlen.Platform;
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
        DeclareTweening(r);
        DeclareFramework(r);
        DeclarePlatform(r);
        DeclareCatalogue(r);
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
        r.Declare<Texture>(Engine);
        r.Declare<Texture2D>(Engine);
        r.Declare<RenderTexture>(Engine);
        r.Declare<TextureFormat>(Engine);
        r.Declare<Sprite>(Engine);
        r.Declare<Material>(Engine);
        r.Declare<Shader>(Engine);
        r.Declare<TextAsset>(Engine);
        r.Declare<AudioClip>(Engine);
        r.Declare<AudioSource>(Engine);
        r.Declare(typeof(Resources), Engine);
    }

    private static void DeclareTweening(ScriptRegistry r)
    {
        const string ns = "DG.Tweening";
        r.Declare(typeof(DOTween), ns);
        r.Declare<Tween>(ns);
        r.Declare<Tweener>(ns);
        r.Declare<Sequence>(ns);
        r.Declare<Ease>(ns);
        r.Declare<LoopType>(ns);
        r.Declare<RotateMode>(ns);
        r.Declare(typeof(ShortcutExtensions), ns);
        r.Declare(typeof(TweenSettingsExtensions), ns);
        r.Declare(typeof(TweenExtensions), ns);
        r.Extend(typeof(ShortcutExtensions));
        r.Extend(typeof(TweenSettingsExtensions));
        r.Extend(typeof(TweenExtensions));
    }

    private static void DeclareFramework(ScriptRegistry r)
    {
        r.Declare(typeof(AppConst), Framework).Hide("config");
        r.Declare<LuaManager>(Framework).Hide("lua", "Lua", "loader", "loop");
        r.Declare<LuaBehaviour>(Framework);
        r.Declare<LuaComponent>(Framework);
        r.Declare<LuaCollision2DComponent>(Framework);
        r.Declare<LuaCollision3DComponent>(Framework);
        r.Declare<LuaRenderComponent>(Framework);
        r.Declare<LuaAnimatorComponent>(Framework);
        r.Declare<LuaUGUIComponent>(Framework);
        r.Declare<LuaUGUIDragerComponent>(Framework);
        r.Declare<LuaUGUIPointerAndDragerComponent>(Framework);
        r.Declare<AssetsRef>(Framework);
        r.Declare(typeof(LuaHelper), Framework);
        r.Declare(typeof(Util), Framework);
    }

    private static void DeclarePlatform(ScriptRegistry r)
    {
        r.Declare<PluginManager>();
        r.Declare<InternalSDKManagerScript>();
        r.Declare<AnalyticsSDKScript>();
        r.Declare<ShareControllerScript>();
        r.Declare<RateToolScript>();
        r.Declare<RuntimePermissionScript>();
        r.Declare<PERMISSION>();
    }

    private static void DeclareCatalogue(ScriptRegistry r)
    {
        r.Declare<SQLite>("SQLiteExtension");
        r.Declare(typeof(CSV), "Tz2DC_Utils");
    }
}
