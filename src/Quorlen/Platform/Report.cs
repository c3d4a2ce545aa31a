using Quorlen.Engine;

namespace Quorlen.Platform;

/// <summary>
/// Passes on every exception the program logs or fails to handle: in test mode as a toast,
/// otherwise as the analytics event "exception" and a custom exception of the crash reporter.
/// </summary>
public sealed class Report : MonoBehaviour
{
    private const int SentTraceLength = 99;

    // Reused for every event; exceptions may be reported from several threads at once.
    private readonly Dictionary<string, string> _parameters = [];
    private readonly Lock _lock = new();
    private bool _testMode;
    private bool _subscribed;
    private InternalSDKManagerScript? _sdk;
    private AnalyticsSDKScript? _analytics;

    /// <summary>The object the app puts the reporter on at start, so it covers every callback from the first frame.</summary>
    public const string ObjectName = "[Report]";

    /// <summary>Whether exceptions are shown as toasts instead of being reported.</summary>
    public bool testMode => _testMode;

    /// <summary>A reporter on its own object that survives scene changes.</summary>
    public static Report StartReporting()
    {
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<Report>();
    }

    // From creation rather than the first frame: the objects the first scene creates are covered too.
    protected override void Awake()
    {
        PluginManager manager = PluginManager.Instance;
        _sdk = manager.internalSDk;
        _analytics = manager.analyticsPlugin;
        _testMode = _sdk.isTestMode;
        Application.logMessageReceived += HandleLog;
        Application.unhandledException += HandleException;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Application.logMessageReceived -= HandleLog;
            Application.unhandledException -= HandleException;
            _subscribed = false;
        }
    }

    public void HandleLog(string text, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || _sdk is null || _analytics is null)
        {
            return;
        }
        text ??= "";
        stackTrace ??= "";
        if (_testMode)
        {
            _sdk.MakeToast(text + "\n" + stackTrace);
            return;
        }
        lock (_lock)
        {
            _parameters.Clear();
            _parameters["stackTrace"] = stackTrace.Length > SentTraceLength ? stackTrace[..SentTraceLength] : stackTrace;
            _analytics.SendEventByMap("exception", _parameters);
        }
        string[] parts = text.Split(':', 2, StringSplitOptions.TrimEntries);
        (string name, string message) = parts.Length == 2 ? (parts[0], parts[1]) : ("Exception", text);
        _sdk.RecordCustomException(name, message, stackTrace);
    }

    public void HandleException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        HandleLog(exception.Message, StackTraceText.FromException(exception), LogType.Exception);
    }
}
