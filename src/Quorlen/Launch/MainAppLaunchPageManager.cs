using System.Collections;
using System.Text.Json;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Media;
using Quorlen.Platform;

namespace Quorlen.Launch;

/// <summary>
/// The start-up screen: takes the launch mark time, reads the build configuration, has the
/// package engine put the built-in main app in place and then creates the launch page from its
/// bundle. Its links open the terms and privacy pages.
/// </summary>
public sealed class MainAppLaunchPageManager : MonoBehaviour
{
    /// <summary>The start-up scene, the first the app shows.</summary>
    public const string SceneName = "MainAppLaunchPage";

    /// <summary>The launch page's bundle and the template in it.</summary>
    public const string LaunchBundle = "mainapp/mainapp_launchpage_assets.unity3d";

    public const string LaunchTemplate = "Launch";

    /// <summary>The build configuration in the built-in assets folder.</summary>
    public const string ConfigFile = "config.json";

    /// <summary>Terms of service on iOS (a setting of the start-up screen).</summary>
    public string termsUrlIos = "https://quorlen.example/ios/terms.html";

    /// <summary>Privacy policy on iOS.</summary>
    public string privacyUrlIos = "https://quorlen.example/ios/privacy.html";

    /// <summary>Terms of service on every other platform.</summary>
    public string termsUrl = "https://quorlen.example/terms.html";

    /// <summary>Privacy policy on every other platform.</summary>
    public string privacyUrl = "https://quorlen.example/privacy.html";

    /// <summary>Mark time of the start-up screen's creation.</summary>
    public string _markInTime = "";

    /// <summary>The launch page created from the bundle; null until then.</summary>
    public GameObject? launchPage { get; private set; }

    protected override void Awake() => _markInTime = MarkTime.Now();

    protected override void Start() => StartCoroutine(StartUp());

    /// <summary>Bound to the screen's links: "1" opens the terms, "2" the privacy page, inside the app.</summary>
    public void LinkTouchCall(string index)
    {
        bool ios = Application.platform == RuntimePlatform.IPhonePlayer;
        string url;
        switch (index)
        {
            case "1":
                Debug.Log("touch terms");
                url = ios ? termsUrlIos : termsUrl;
                break;
            case "2":
                Debug.Log("touch privacy");
                url = ios ? privacyUrlIos : privacyUrl;
                break;
            default:
                return;
        }
        PluginManager.Instance.internalSDk.openUrlInApp(url);
    }

    private IEnumerator StartUp()
    {
        if ((float)Screen.width / Screen.height < 0.5f && GameObject.Find("Canvas/Bg") is { } bg)
        {
            bg.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        }
        ReadConfig();
        yield return null;
        IPackageJobs engine = PackageJobs.Current;
        engine.OnComplete = _ => EnterGame();
        engine.InitGame();
    }

    // A missing or unreadable configuration leaves the defaults.
    private static void ReadConfig()
    {
        string path = Path.Combine(Application.streamingAssetsPath, ConfigFile);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("MainAppLaunchPage: " + ConfigFile + " cannot be read (" + e.Message + "); the default configuration stays.");
            return;
        }
        try
        {
            AppConst.SetConfig(text);
        }
        catch (JsonException e)
        {
            Debug.LogError("MainAppLaunchPage: " + ConfigFile + " is not a configuration (" + e.Message + "); the default configuration stays.");
        }
    }

    // The built-in main app is in place: create the launch page.
    private void EnterGame()
    {
        Debug.Log("======Enter Game========");
        try
        {
            GlobalManager.Instance.onAppResume.RemoveAllListeners();
            MainAppLaunchController.CloseLua();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        PackageJobs.Current.OnComplete = null;
        AssetBundleManager.Instance.LoadAsset(LaunchBundle, bundle => MainAppLaunchController.Guard("the launch page", () =>
        {
            if (bundle.LoadAsset<GameObject>(LaunchTemplate) is not { } template)
            {
                Debug.LogWarning("MainAppLaunchPage: " + LaunchBundle + " has no template \"" + LaunchTemplate + "\".");
                return;
            }
            launchPage = Instantiate(template);
            if (launchPage.GetComponent<MainAppLaunchController>() is { } controller)
            {
                controller.SetMarkTimeString(_markInTime);
            }
        }));
    }
}
