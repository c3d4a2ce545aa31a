using System.Collections;
using System.Globalization;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;
using Quorlen.Packages;
using Quorlen.Platform;
using Quorlen.Scripting;

namespace Quorlen.Launch;

/// <summary>
/// The launch page: plays the launch music, installs the built-in sub-apps, waits for the
/// network, updates the main app and hands over to the scripts, moving the bar on the way. The
/// whole launch is bounded by a budget counted from the start-up screen; whatever happens, it
/// ends by starting the scripts and telling analytics why ("normal", "fail" or "timeout").
/// </summary>
public sealed class MainAppLaunchController : MonoBehaviour
{
    /// <summary>The analytics event of the hand-over.</summary>
    public const string FinishEvent = "home_loading_finish";

    /// <summary>The bar's width in the template; the marker slides from −half to +half of it.</summary>
    public const float BarWidth = 325f;

    private const string BgmBundle = "mainapp/mainapp_bgm.unity3d";

    /// <summary>Script host; activating it starts the Lua manager and so the scripts.</summary>
    public GameObject? luaCom;

    /// <summary>Holds the bar, its label and its marker.</summary>
    public CanvasGroup? loadingBarGroup;

    /// <summary>The bar: its fill amount is the progress shown.</summary>
    public Image? progress;

    /// <summary>Captions: child 0 the default one, children 1 and 2 the Chinese ones.</summary>
    public Transform? loading;

    /// <summary>The marker that slides along the bar.</summary>
    public Transform? sanjiao;

    public Text? percent;

    /// <summary>Mark time of the start-up screen.</summary>
    public string _markTime = "";

    /// <summary>Remaining budget in seconds; a template may set its own.</summary>
    public float _waitTimeOut = 25f;

    public bool _updateTimeOut;

    public bool _isOverUpdateStep;

    /// <summary>The highest progress shown so far; the bar never goes below it.</summary>
    public float num;

    /// <summary>How many times the finish step began (the budget may run out during an outcome's last fill).</summary>
    public int finishCount { get; private set; }

    protected override void Start() => StartCoroutine(Launch());

    protected override void Update()
    {
        if (!_updateTimeOut)
        {
            return;
        }
        _waitTimeOut -= Time.deltaTime;
        if (_waitTimeOut > 0f)
        {
            return;
        }
        _updateTimeOut = false;
        IPackageJobs engine = ClearCallbacks();
        Guard("the time-out", engine.CancelDownload);
        StartCoroutine(LoadFinish(true, "timeout"));
    }

    public void SetMarkTimeString(string marktime) => _markTime = marktime ?? "";

    /// <summary>
    /// Moves the bar to <paramref name="pst"/> over <paramref name="time"/> seconds unless it shows
    /// as much already. The label and the marker take the fill of this moment, so they trail the
    /// bar by one call.
    /// </summary>
    public void SetProgress(float pst, float time)
    {
        if (pst <= num)
        {
            return;
        }
        num = pst;
        if (progress is null)
        {
            return;
        }
        progress.DOKill();
        progress.DOFillAmount(pst, time);
        float fill = progress.fillAmount;
        if (percent is not null)
        {
            percent.text = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(fill * 100f));
        }
        if (sanjiao is not null)
        {
            Vector3 p = sanjiao.localPosition;
            sanjiao.localPosition = new Vector3((fill * BarWidth) - (BarWidth / 2f), p.y, p.z);
        }
    }

    /// <summary>The finish step: reports the reason, closes a running Lua state, then starts the scripts.</summary>
    public IEnumerator LoadFinish(bool isTimeOut, string reason)
    {
        _updateTimeOut = false;
        _isOverUpdateStep = true;
        finishCount++;
        long spent = MarkTime.ElapsedSeconds(_markTime);
        Guard("the analytics event", () => PluginManager.Instance.analyticsPlugin.SendEventByMap(FinishEvent, new Dictionary<string, string>
        {
            ["reason"] = reason,
            ["time_spent"] = spent.ToString(CultureInfo.InvariantCulture),
        }));
        CloseLua();
        yield return new WaitForSeconds(0.5f);
        if (luaCom is not null)
        {
            luaCom.SetActive(true);
        }
    }

    /// <summary>Closes a running Lua manager and destroys its object.</summary>
    internal static void CloseLua()
    {
        if (!LuaManager.IsInited)
        {
            return;
        }
        LuaManager manager = LuaManager.Instance;
        manager.Close();
        Destroy(manager.gameObject);
    }

    private IEnumerator Launch()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.worldCamera = Camera.main;
        }
        if (loadingBarGroup is not null)
        {
            loadingBarGroup.gameObject.SetActive(true);
            loadingBarGroup.alpha = 0f;
        }
        if (IsChinese(Application.systemLanguage) && loading is not null && loading.childCount >= 3)
        {
            loading.GetChild(0).gameObject.SetActive(false);
            loading.GetChild(1).gameObject.SetActive(true);
            loading.GetChild(2).gameObject.SetActive(true);
        }
        if ((float)Screen.height / Screen.width > 1.95f && GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.referenceResolution = new Vector2(720f, 1280f);
        }
        yield return new WaitForSeconds(0.1f);
        AssetBundleManager.Instance.LoadAsset(BgmBundle, bundle => Guard("the launch music", () =>
        {
            if (bundle.LoadAsset<AudioClip>("bgm" + "1") is { } clip)
            {
                AudioManager.Instance.PlayBgMusic(clip, true);
            }
        }));
        loadingBarGroup?.DOFade(1f, 0.25f);
        IPackageJobs engine = PackageJobs.Current;
        engine.OnProgress = p => Guard("the sub-app progress", () => SetProgress((p * 0.2f) + 0.2f, 0.15f));
        engine.OnComplete = _ => Guard("the sub-app install", () =>
        {
            Debug.Log("Copy Sub Finish");
            InitLoad();
        });
        engine.InitSubApp();
    }

    /// <summary>The update step: the budget starts counting, then the network decides what comes next.</summary>
    private void InitLoad()
    {
        _waitTimeOut -= MarkTime.ElapsedSeconds(_markTime);
        _updateTimeOut = true;
        AppConst.UpdateMode = true;
        AppConst.DebugMode = PluginManager.Instance.internalSDk.isTestMode;
        Debug.Log("AddNetworkCheckCallBack");
        PluginManager.Instance.AddNetworkCheckCallBack(message => Guard("the network callback", OnNetworkReady));
    }

    private void OnNetworkReady()
    {
        Debug.Log("Network is OK");
        if (_isOverUpdateStep)
        {
            return;
        }
        if (PluginManager.Instance.netAvailable)
        {
            IPackageJobs engine = PackageJobs.Current;
            engine.OnProgress = p => Guard("the update progress", () => SetProgress((p * 0.4f) + 0.2f, 0.15f));
            engine.OnComplete = _ => Guard("the second check", () => PackageJobs.Current.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1));
            engine.OnNoUpdate = () => Guard("the no-update outcome", OnNoUpdate);
            engine.OnFail = _ => Guard("the failure outcome", OnFail);
            engine.UpdateGame(AppUpdateAndDownloader.MAINAPP, -1);
            return;
        }
        KillBar();
        FillTo(0.8f, 0.5f, "fail");
    }

    private void OnNoUpdate()
    {
        ClearCallbacks();
        Debug.Log("MainAppLauch 更新完成");
        KillBar();
        FillTo(0.8f, 0.1f, "normal");
    }

    private void OnFail()
    {
        IPackageJobs engine = ClearCallbacks();
        engine.CancelDownload();
        Debug.Log("MainAppLauch 更新失败");
        FillTo(0.8f, 0.1f, "fail");
    }

    // The last stretch the launch drives; the finish step runs when the fill arrives.
    private void FillTo(float fill, float seconds, string reason)
    {
        if (progress is null)
        {
            StartCoroutine(LoadFinish(false, reason));
            return;
        }
        progress.DOFillAmount(fill, seconds).OnComplete(() => StartCoroutine(LoadFinish(false, reason)));
    }

    private void KillBar() => progress?.DOKill();

    private static IPackageJobs ClearCallbacks()
    {
        IPackageJobs engine = PackageJobs.Current;
        engine.OnProgress = null;
        engine.OnComplete = null;
        engine.OnNoUpdate = null;
        engine.OnFail = null;
        return engine;
    }

    /// <summary>"ChineseSimplified", "ChineseTraditional" and "Chinese" switch the captions.</summary>
    internal static bool IsChinese(SystemLanguage language) =>
        language is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional or SystemLanguage.Chinese;

    // The launch catches what its callbacks throw, so one fault cannot stop the hand-over.
    internal static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogWarning("MainAppLauch: " + what + " failed.");
            Debug.LogException(e);
        }
    }
}
