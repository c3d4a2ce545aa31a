/*
 * Gives scripts one static entry point to the running host: most properties read or write the
 * current EngineHost or its options, and event subscriptions are stored with the host or its
 * HostEvents. Log messages enter through RaiseLog and RaiseLogThreaded, which share a guarded loop
 * over the handlers. Uncaught exceptions arrive through process-wide hooks, installed on the first
 * subscription, and are passed on by ReportUnhandledException. Platform and language come from the
 * host's options when set there, and otherwise from the operating system and the current culture.
 */
using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// The running application: its folders, platform, language, reachability, focus, and the
/// log-message and unhandled-exception hooks.
/// </summary>
public static class Application
{
    /// <summary>
    /// 0 until the first unhandledException subscription, then 1 for the rest of the process. It is
    /// an int so that Interlocked.Exchange can test and set it in one step.
    /// </summary>
    private static int s_unhandledInstalled;

    /// <summary>
    /// For members that need a host. isPlaying and Quit use the nullable EngineHost.Current
    /// instead, so they also work when there is none.
    /// </summary>
    private static EngineHost Host => EngineHost.Require();

    /// <summary>Log messages of the running host, raised on the main thread.</summary>
    public static event LogCallback? logMessageReceived
    {
        // Adding and removing each look up HostEvents.Current at that moment, so a handler can be
        // removed only while the events object it was added to is still the current one.
        add => HostEvents.Current.AddLog(value, threaded: false);
        remove => HostEvents.Current.RemoveLog(value, threaded: false);
    }

    /// <summary>Log messages of the running host, raised on the thread that logged them.</summary>
    public static event LogCallback? logMessageReceivedThreaded
    {
        add => HostEvents.Current.AddLog(value, threaded: true);
        remove => HostEvents.Current.RemoveLog(value, threaded: true);
    }

    /// <summary>Exceptions nothing caught, raised on the thread that failed.</summary>
    public static event Action<Exception>? unhandledException
    {
        add
        {
            InstallUnhandledHook();
            HostEvents.Current.AddUnhandled(value);
        }
        remove => HostEvents.Current.RemoveUnhandled(value);
    }

    public static event Action? quitting
    {
        add => HostEvents.Current.AddQuitting(value);
        remove => HostEvents.Current.RemoveQuitting(value);
    }

    public static event Action<bool>? focusChanged
    {
        add => Host.FocusChanged += value;
        remove => Host.FocusChanged -= value;
    }

    /// <summary>
    /// These four come from AppPaths already resolved, with forward slashes and no trailing slash.
    /// AppFolders uses them as the roots that bound script file access, so changing one also moves
    /// that boundary.
    /// </summary>
    public static string persistentDataPath => Host.Paths.PersistentData;
    public static string streamingAssetsPath => Host.Paths.StreamingAssets;
    public static string temporaryCachePath => Host.Paths.TemporaryCache;
    public static string dataPath => Host.Paths.Data;

    public static RuntimePlatform platform => Host.Options.Platform ?? DefaultPlatform();
    public static bool isEditor => false;
    /// <summary>
    /// DefaultPlatform returns only desktop values, so this is true only when the host's options
    /// name a mobile platform.
    /// </summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isPlaying => EngineHost.Current is not null;
    public static bool isFocused => Host.IsFocused;
    /// <summary>
    /// Held once for the process rather than on the host, so the value carries over from one host
    /// to the next.
    /// </summary>
    public static bool runInBackground { get; set; } = true;

    public static SystemLanguage systemLanguage => Host.Options.Language ?? LanguageOf(CultureInfo.CurrentUICulture);

    public static NetworkReachability internetReachability
    {
        get => Host.InternetReachability;
        set => Host.InternetReachability = value;
    }

    public static int targetFrameRate
    {
        get => Host.TargetFrameRate;
        set => Host.TargetFrameRate = value;
    }

    public static string version => Host.Options.Version;
    public static string identifier => Host.Options.Identifier;
    public static string productName => Host.Options.ProductName;
    public static string companyName => Host.Options.CompanyName;

    /// <summary>Opens an address in the system browser; set by the desktop player, logged otherwise.</summary>
    public static Action<string>? OpenUrlHandler
    {
        get => HostEvents.Current.OpenUrlHandler;
        set => HostEvents.Current.OpenUrlHandler = value;
    }

    public static void OpenURL(string url)
    {
        // The handler is read once into a local, so the null check and the call use the same
        // delegate even if it is replaced in between.
        if (OpenUrlHandler is { } open)
        {
            open(url);
        }
        else
        {
            Debug.Log("OpenURL: " + url);
        }
    }

    /// <summary>
    /// Without a host this does nothing.
    /// </summary>
    public static void Quit() => EngineHost.Current?.RequestQuit();

    /// <summary>
    /// Asks the user to allow the cameras or the microphone. The answer is known at once: a camera
    /// backend tells whether its cameras are allowed; without one there is nothing to allow.
    /// </summary>
    public static AsyncOperation RequestUserAuthorization(UserAuthorization mode)
    {
        var operation = new AsyncOperation();
        // Completed before it is returned, so a caller that waits on it finds it already done; the
        // answer itself is read from HasUserAuthorization.
        operation.Complete();
        return operation;
    }

    /// <summary>Whether the user allows what <paramref name="mode"/> names.</summary>
    public static bool HasUserAuthorization(UserAuthorization mode) =>
        mode == UserAuthorization.WebCam && EngineHost.Current?.GetService<ICameraBackend>() is { Authorized: true };

    internal static void RaiseLog(string condition, string stackTrace, LogType type)
    {
        // Handlers run synchronously on the calling thread. Nothing here switches threads, so the
        // caller must be on the main thread for logMessageReceived to keep its promise.
        RaiseGuarded(HostEvents.Current.Log(threaded: false), condition, stackTrace, type);
    }

    internal static void RaiseLogThreaded(string condition, string stackTrace, LogType type)
    {
        RaiseGuarded(HostEvents.Current.Log(threaded: true), condition, stackTrace, type);
    }

    /// <summary>
    /// One flag per thread, so a hook running on one thread doesn't silence messages logged on
    /// another. Both raise methods share it: whatever a hook logs on its own thread reaches neither
    /// kind of handler.
    /// </summary>
    [ThreadStatic]
    private static bool t_inLogHandler;

    // A log hook that logs again must not loop, and one that throws must not stop the others.
    private static void RaiseGuarded(LogCallback? handlers, string condition, string stackTrace, LogType type)
    {
        if (handlers is null || t_inLogHandler)
        {
            return;
        }
        t_inLogHandler = true;
        try
        {
            // Handlers are called one by one because invoking the combined delegate would stop at
            // the first that throws.
            foreach (LogCallback h in handlers.GetInvocationList().Cast<LogCallback>())
            {
                try
                {
                    h(condition, stackTrace, type);
                }
                catch (Exception e)
                {
                    // Goes straight to the error stream, since logging the failure would lead back
                    // into the log path.
                    Console.Error.WriteLine("A log hook failed: " + e);
                }
            }
        }
        finally
        {
            // Reset in a finally block, or an exception escaping the loop would leave this
            // thread's hooks silent from then on.
            t_inLogHandler = false;
        }
    }

    /// <summary>
    /// Takes the host as an argument instead of looking up the current one, so the handlers called
    /// are those of the host that is quitting.
    /// </summary>
    internal static void RaiseQuitting(EngineHost host) => SafeInvoke.Each(host.Events.Quitting, h => h());

    /// <summary>Hands an exception to the unhandled-exception hooks (the engine calls this for the process).</summary>
    public static void ReportUnhandledException(Exception e)
    {
        // Delegates are immutable, so a hook that subscribes or unsubscribes while the loop runs
        // affects only later reports.
        Action<Exception>? handlers = HostEvents.Current.Unhandled;
        if (handlers is null)
        {
            return;
        }
        foreach (Action<Exception> h in handlers.GetInvocationList().Cast<Action<Exception>>())
        {
            try
            {
                h(e);
            }
            catch (Exception inner)
            {
                Console.Error.WriteLine("An unhandled-exception hook failed: " + inner);
            }
        }
    }

    private static void InstallUnhandledHook()
    {
        // Exchange returns the previous value: the first caller gets 0 and installs, later or
        // racing callers get 1 and leave. Installing twice would report each exception twice. The
        // hooks are not taken out again; with no subscribers, ReportUnhandledException just
        // returns.
        if (Interlocked.Exchange(ref s_unhandledInstalled, 1) == 1)
        {
            return;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            // ExceptionObject is typed as object, so anything that isn't an Exception is passed
            // over.
            if (args.ExceptionObject is Exception e)
            {
                ReportUnhandledException(e);
            }
        };
        // The runtime raises this when a faulted task is collected without its exception having
        // been observed, which can be long after the failure. Handlers receive the
        // AggregateException, with the actual error inside it.
        TaskScheduler.UnobservedTaskException += (_, args) => ReportUnhandledException(args.Exception);
    }

    private static RuntimePlatform DefaultPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }
        // Any system other than Windows or macOS counts as Linux here.
        return OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }

    /// <summary>Maps a culture to the engine's language list ("zh-Hans" is ChineseSimplified).</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string name = culture.Name;
        // Chinese is settled before the switch because its two-letter code doesn't tell the
        // scripts apart; the full name is needed. "zh-Hant" and "zh-TW" give ChineseTraditional,
        // while "zh-CN" and plain "zh" give ChineseSimplified.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) ||
                name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseTraditional;
            }
            return SystemLanguage.ChineseSimplified;
        }
        // Only the language part counts, so "pt-BR" and "pt-PT" both give Portuguese. A code that
        // isn't listed, such as the invariant culture's "iv", gives Unknown rather than an error.
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
