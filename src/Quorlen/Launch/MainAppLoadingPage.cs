using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.Launch;

/// <summary>
/// The return page, on the screen the scripts load to come back from a mini-game: it unloads
/// what the mini-game left, closes the Lua state, clears the messenger and starts the scripts
/// again behind an opaque cover that fades away.
/// </summary>
public sealed class MainAppLoadingPage : MonoBehaviour
{
    /// <summary>The return scene the scripts load to come back to the main app.</summary>
    public const string SceneName = "MainAppLoadingPage";

    public const string LoadingBundle = "mainapp/mainapp_loadingpage_assets.unity3d";
    public const string LoadingTemplate = "LoadingCanvas";
    public const string LoadingObjectName = "[MainAppLoading]";

    /// <summary>Bundles that stay open across the switch.</summary>
    public static readonly string[] KeptBundles = ["mainapp/mainapp_comm.unity3d", "mainapp/mainapp_bgm.unity3d"];

    /// <summary>The loading canvas created from the bundle; null until then.</summary>
    public GameObject? loadingCanvas { get; private set; }

    protected override void Start()
    {
        if (GlobalManager.IsInited)
        {
            GlobalManager.Instance.onAppResume.RemoveAllListeners();
        }
        if (AssetBundleManager.IsInited)
        {
            AssetBundleManager.Instance.DisposeAll(KeptBundles);
        }
        if (ResManager.IsInited)
        {
            ResManager.Instance.DisposeAll(false);
        }
        if (Scripting.LuaManager.IsInited)
        {
            MainAppLaunchController.CloseLua();
            if (AudioManager.IsInited)
            {
                AudioManager.Instance.StopAll(false);
            }
        }
        Messenger.Cleanup();
        SubAppLoadingPage.ReleaseMemory();
        AssetBundleManager.Instance.LoadAsset(LoadingBundle, bundle => MainAppLaunchController.Guard("the loading page", () => Show(bundle)));
    }

    private void Show(AssetBundle bundle)
    {
        if (bundle.LoadAsset<GameObject>(LoadingTemplate) is not { } template)
        {
            Debug.LogWarning("MainAppLoadingPage: " + LoadingBundle + " has no template \"" + LoadingTemplate + "\".");
            return;
        }
        GameObject canvas = Instantiate(template);
        DontDestroyOnLoad(canvas);
        canvas.name = LoadingObjectName;
        loadingCanvas = canvas;
        Transform? block = canvas.transform.Find("Block");
        Image? cover = block?.GetComponent<Image>();
        if (block is null || cover is null)
        {
            StartScripts(canvas);
            return;
        }
        block.gameObject.SetActive(true);
        Color c = cover.color;
        cover.color = new Color(c.r, c.g, c.b, 1f);
        cover.DOFade(0f, 0.3f).SetDelay(0.1f).OnComplete(() =>
        {
            cover.raycastTarget = false;
            StartScripts(canvas);
        });
    }

    // The script host brings the Lua manager up again, unless the canvas went in the meantime.
    private static void StartScripts(GameObject? canvas)
    {
        if (canvas is null || canvas.IsDestroyed)
        {
            return;
        }
        canvas.transform.Find("Script")?.gameObject.SetActive(true);
    }
}
