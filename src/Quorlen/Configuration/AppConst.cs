using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Configuration;

/// <summary>
/// Build constants and the run-time switches the launch sets and the package engine reads.
/// Scripts read every member and write <see cref="UpdateMode"/> and <see cref="DebugMode"/>.
/// </summary>
public static class AppConst
{
    /// <summary>The application's reverse-domain identifier.</summary>
    public const string appKey = "com.quorlen.mainapp";

    public const string LuaTempDir = "tempDir";

    /// <summary>File extension of bundle files.</summary>
    public const string ExtName = ".unity3d";

    /// <summary>Name of the built-in assets folder.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Scripts are never byte code.</summary>
    public const bool LuaByteMode = false;

    // The app runs one host per process, so the host's switches are the process's; keeping them
    // on the host lets each test host start from the values of a fresh process.
    private static readonly Switches s_withoutHost = new();

    private static Switches State => EngineHost.Current?.GetOrAddService(_ => new Switches()) ?? s_withoutHost;

    /// <summary>The package engine talks to the content server; the launch turns it on before updating.</summary>
    public static bool UpdateMode
    {
        get => State.UpdateMode;
        set => State.UpdateMode = value;
    }

    /// <summary>Test mode: the "test/" server folders, the test address list and a toast naming the server.</summary>
    public static bool DebugMode
    {
        get => State.DebugMode;
        set => State.DebugMode = value;
    }

    /// <summary>
    /// Grown-ups may stop downloads of pictures and games; what is installed or built in still
    /// works. The settings page switches it and keeps it in the store.
    /// </summary>
    public static bool DownloadsAllowed
    {
        get => State.DownloadsAllowed;
        set => State.DownloadsAllowed = value;
    }

    /// <summary>The build configuration; all defaults until <see cref="SetConfig"/>.</summary>
    public static Config config => State.Config;

    /// <summary>Scripts always come from bundles.</summary>
    public static bool LuaBundleMode => true;

    public static int wrapVersion => config.wrapVersion;
    public static int resVersion => config.resVersion;
    public static int timeOut => config.timeOut;
    public static bool isPrelaunch => config.prelaunch;

    public static bool Is64bit() => IntPtr.Size == 8;

    public static string getIosLocalPro() => config.iosLocalPro;

    public static string getAndroidLocalPro() => config.androidLocalPro;

    /// <summary>
    /// Makes the parsed text the build configuration and logs it on one line. A pre-launch build
    /// in test mode uses version folder 0.
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException">The text does not parse; the configuration stays.</exception>
    public static void SetConfig(string text)
    {
        Config parsed = Config.Parse(text);
        if (parsed.prelaunch && NativeSdk.Current.isTestMode)
        {
            parsed.wrapVersion = 0;
        }
        State.Config = parsed;
        Debug.Log(parsed.ToString());
    }

    private sealed class Switches
    {
        public bool UpdateMode;
        public bool DebugMode = true;
        public bool DownloadsAllowed = true;
        public Config Config = new();
    }
}
