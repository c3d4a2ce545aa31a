using System.Collections;
using System.Runtime;
using Quorlen.Engine;
using Quorlen.Media;

namespace Quorlen.Launch;

/// <summary>
/// The first object of a sub-app's scene, the way in that mirrors the return page: it closes
/// the main app's Lua state, unloads what the main app left (every bundle but the kept ones and
/// the sub-app's own, the cached resources, the messenger's passing events), and a frame later,
/// once the old state's object is gone, wakes the scene's script host, which starts the scripts
/// afresh for the sub-app.
/// </summary>
public sealed class SubAppLoadingPage : MonoBehaviour
{
    public const string ObjectName = "[SubAppLoading]";

    /// <summary>The sub-app whose scene this is; its bundles (those below its folder) stay open.</summary>
    public string subApp = "";

    /// <summary>The scene's script host, inactive in the scene and woken once the old state is gone.</summary>
    public GameObject? script;

    /// <summary>True while a sub-app's scene is on show: the main app's start-up script leaves the screen to it.</summary>
    public static bool IsSubApp() => FindObjectOfType<SubAppLoadingPage>() is not null;

    protected override void Awake()
    {
        gameObject.name = ObjectName;
        if (GlobalManager.IsInited)
        {
            GlobalManager.Instance.onAppResume.RemoveAllListeners();
        }
        if (Scripting.LuaManager.IsInited)
        {
            MainAppLaunchController.CloseLua();
            if (AudioManager.IsInited)
            {
                AudioManager.Instance.StopAll(false);
            }
        }
        if (AssetBundleManager.IsInited)
        {
            string[] kept = string.IsNullOrEmpty(subApp)
                ? MainAppLoadingPage.KeptBundles
                : [.. MainAppLoadingPage.KeptBundles, subApp.ToLowerInvariant() + "/"];
            AssetBundleManager.Instance.DisposeAll(kept);
        }
        if (ResManager.IsInited)
        {
            ResManager.Instance.DisposeAll(false);
        }
        Messenger.Cleanup();
        ReleaseMemory();
    }

    // At the switch between the main app and a mini-game nothing is on show to stutter: what
    // the one left is given back before the other builds, so the two never hold memory at once.
    internal static void ReleaseMemory()
    {
        Resources.UnloadUnusedAssets();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    protected override void Start() => StartCoroutine(WakeScripts());

    private IEnumerator WakeScripts()
    {
        // The closed state's object is destroyed at the end of the frame; a host woken before
        // that would find it and not start a state of its own.
        yield return null;
        if (script is null || script.IsDestroyed)
        {
            Debug.LogWarning("SubAppLoadingPage: the scene of '" + subApp + "' has no script host to start.");
            yield break;
        }
        script.SetActive(true);
    }
}
