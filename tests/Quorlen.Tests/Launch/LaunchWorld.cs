using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Launch;
using Quorlen.Platform;
using Quorlen.Tests.Platform;

namespace Quorlen.Tests.Launch;

/// <summary>
/// A headless host on the simulated clock with a recording native SDK and a stand-in package
/// engine, and a launch page built in code as the "Launch" template lays it out.
/// </summary>
internal sealed class LaunchWorld : IDisposable
{
    public LaunchWorld(SystemLanguage language = SystemLanguage.English, int width = 540, int height = 960, RuntimePlatform? platform = null)
    {
        Host = new TestHost(new EngineHostOptions { Language = language, ScreenWidth = width, ScreenHeight = height, Platform = platform });
        NativeBridge.Use(Host.Host, Native);
        Host.Host.SetService<IPackageJobs>(Jobs);
    }

    public TestHost Host { get; }

    public RecordingPlatform Native { get; } = new(isDevice: true);

    public FakePackageJobs Jobs { get; } = new();

    public LogCapture Log { get; } = new();

    public MainAppLaunchController? Page { get; private set; }

    public Image Fill => Page!.progress!;

    /// <summary>How often the script host was woken.</summary>
    public int ScriptStarts => Page!.luaCom!.GetComponent<ActivationProbe>()!.Awakes;

    /// <summary>The finish events sent to analytics, as "reason/time_spent".</summary>
    public List<string> Finishes => [.. Native.CallsOf(NativeNames.SendEventByMap)
        .Where(a => (string?)a[0] == MainAppLaunchController.FinishEvent)
        .Select(a => a[1] is IDictionary<string, string> m ? m["reason"] + "/" + m["time_spent"] : "?")];

    /// <summary>A launch page as the template has it, its mark time <paramref name="secondsAgo"/> before now.</summary>
    public MainAppLaunchController CreatePage(double secondsAgo = 0)
    {
        var root = new GameObject("Launch", typeof(RectTransform));
        root.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceCamera;
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(540, 960);
        root.SetActive(false);
        MainAppLaunchController page = root.AddComponent<MainAppLaunchController>();
        var group = Child(root, "BarGroup");
        group.SetActive(false);
        page.loadingBarGroup = group.AddComponent<CanvasGroup>();
        Image fill = Child(group, "Fill").AddComponent<Image>();
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        page.progress = fill;
        page.sanjiao = Child(group, "Marker").transform;
        page.sanjiao.localPosition = new Vector3(-162.5f, 1f, 0f);
        page.percent = Child(group, "Percent").AddComponent<Text>();
        GameObject captions = Child(group, "Captions");
        page.loading = captions.transform;
        Child(captions, "Loading");
        Child(captions, "LoadingChinese").SetActive(false);
        Child(captions, "WaitChinese").SetActive(false);
        GameObject script = Child(root, "Script");
        script.SetActive(false);
        script.AddComponent<ActivationProbe>();
        page.luaCom = script;
        page.SetMarkTimeString(MarkAgo(secondsAgo));
        root.SetActive(true);
        Page = page;
        return page;
    }

    public static string MarkAgo(double seconds) =>
        (MarkTime.NowMilliseconds - (long)Math.Round(seconds * 1000)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs the page up to the sub-app install it starts (the music wait and the fade).</summary>
    public void RunToSubApps()
    {
        Assert.True(Host.RunUntil(() => Jobs.Calls.Contains("InitSubApp"), 2f), "the launch never installed the sub-apps");
    }

    /// <summary>The sub-apps are in: the update step begins and asks the native side for the network.</summary>
    public void FinishSubApps(double secondsSinceMark)
    {
        Page!.SetMarkTimeString(MarkAgo(secondsSinceMark));
        Jobs.OnComplete!("AllSubApp");
    }

    /// <summary>The native side's readiness reply, delivered between frames.</summary>
    public void NetworkReady()
    {
        NativeMessages.Send(Host.Host, PluginManager.ObjectName, NativeNames.OnNetworkIsReady, "true");
        Host.Step();
    }

    public void Run(float seconds, float dt = 1f / 60f) => Host.RunFrames((int)Math.Ceiling(seconds / dt), dt);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}

/// <summary>Counts how often its object woke (stands for the script host).</summary>
internal sealed class ActivationProbe : MonoBehaviour
{
    public int Awakes { get; private set; }

    protected override void Awake() => Awakes++;
}
