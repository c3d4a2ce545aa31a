/*
 * Answers native calls inside the process: each class name leads to a table of delegates, built in
 * the constructor and looked up by CallStatic and GetStatic. Start runs the reachability check on
 * a worker and posts FinishStartup to the host's dispatcher, which stores the result and opens the
 * ready state. Until then UnityIsReady only counts its calls, and FinishStartup answers them.
 * Answers leave through Reply, which picks the receiver object and sends the message to it. The
 * lock guards the start-up flags, the pending count and the receivers; the class table is filled
 * only during construction and is read without it.
 */
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Platform;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// The desktop's native SDK: it stands for the device. Its classes are reached by the names the
/// facades use; replies go as messages to the receiver each class was given, between frames.
/// </summary>
internal sealed class DesktopNativeSdk : INativePlatform, IDisposable
{
    private readonly EngineHost _host;
    private readonly DesktopSdkSettings _settings;
    private readonly Dictionary<string, DesktopNativeObject> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _receivers = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly HttpClient _http = new();
    private readonly DesktopNativeObject _activity;
    private bool _started;
    private bool _ready;
    private bool _inBackground;
    /// <summary>
    /// Calls of UnityIsReady that came before the start-up ended and still wait for their reply;
    /// guarded by _lock.
    /// </summary>
    private int _pendingReady;
    /// <summary>
    /// Volatile because it is read without the lock. It holds this optimistic value until
    /// FinishStartup stores the checked one, so it means something only once IsReady is true.
    /// </summary>
    private volatile NetworkReachability _reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public DesktopNativeSdk(EngineHost host, DesktopSdkSettings settings, IDesktopNotices? notices = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        _host = host;
        _settings = settings;
        string persistent = Application.persistentDataPath;
        string folder = Path.Combine(persistent, "native");
        var state = new DesktopSdkState(Path.Combine(folder, "settings.json"));
        Device = new DesktopDevice(this, settings, notices ?? new LoggedNotices(), state, persistent);
        // Needs Device first, because the test mode is read from it.
        Analytics = new DesktopAnalytics(folder, Device.TestMode);

        var manager = new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal);
        Device.Register(manager);
        // Set after Device.Register, so this handler wins if the device registered the same name.
        manager[NativeNames.RecordUnityException] = Analytics.RecordException;
        Add(NativeNames.InterfaceManager, manager);

        var analytics = new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal);
        Analytics.Register(analytics);
        Add(NativeNames.AnalyticsManager, analytics);

        Add(NativeNames.PermissionHelper, new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal)
        {
            [NativeNames.RequestRuntimePermissions] = Device.RequestPermissions,
        });
        Add(NativeNames.UtilitySdk, new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal)
        {
            [NativeNames.UnityIsReady] = _ => UnityIsReady(),
        });
        host.FocusChanged += OnFocusChanged;
        // Kept out of the class table: GetStatic hands it out for the player's current activity
        // field, and CallStatic does not find it.
        _activity = new DesktopNativeObject(NativeNames.Player, new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal)
        {
            [NativeNames.QuitGame] = _ =>
            {
                // Posted rather than called here, so the native call returns before the quit runs
                // on the dispatcher.
                _host.Dispatcher.Post(Application.Quit);
                return null;
            },
        });
    }

    public bool IsDevice => true;

    /// <summary>Runs work on the main thread between frames (for answers that come from other threads).</summary>
    public void OnMainThread(Action work) => _host.Dispatcher.Post(work);

    public DesktopDevice Device { get; }
    public DesktopAnalytics Analytics { get; }

    /// <summary>The reachability found at start-up.</summary>
    public NetworkReachability Reachability => _reachability;

    /// <summary>Whether the start-up (the reachability check) is done.</summary>
    public bool IsReady
    {
        get
        {
            lock (_lock)
            {
                return _ready;
            }
        }
    }

    public INativeObject? GetStatic(string className, string fieldName)
    {
        if (className == NativeNames.Player && fieldName == NativeNames.CurrentActivity)
        {
            return _activity;
        }
        // Other classes are reached only through their instance field; a different field or an
        // unknown class gives null without a log line.
        return fieldName == NativeNames.Instance && _classes.TryGetValue(className, out DesktopNativeObject? o) ? o : null;
    }

    public object? CallStatic(string className, string methodName, object?[] args) =>
        _classes.TryGetValue(className, out DesktopNativeObject? o) ? o.Call(methodName, args) : Unknown(className, methodName);

    /// <summary>The SDK's own start-up: checks the content address off the main thread, then reports on it.</summary>
    public void Start()
    {
        // Test and set happen in one lock, so of several calls, even simultaneous ones, only the
        // first starts a check.
        lock (_lock)
        {
            if (_started)
            {
                return;
            }
            _started = true;
        }
        string? address = _settings.ContentBaseAddress;
        _ = Task.Run(async () =>
        {
            NetworkReachability r;
            try
            {
                r = await ContentReachability.CheckAsync(address, _http, _settings.ReachabilityTimeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A failed check counts as not reachable instead of ending the task. Without this,
                // FinishStartup would not be posted and the waiting ready calls would get no
                // reply.
                Debug.LogWarning("NativeSdk>> the reachability check failed: " + e.Message);
                r = NetworkReachability.NotReachable;
            }
            // Back through the dispatcher, because FinishStartup changes host state and sends
            // messages.
            _host.Dispatcher.Post(() => FinishStartup(r));
        });
    }

    /// <summary>Sends a reply to the receiver the class registered (the interface manager's by default).</summary>
    public void Reply(string methodName, string message, string className = NativeNames.InterfaceManager)
    {
        string receiver;
        lock (_lock)
        {
            // Three steps: the class's own receiver, then the interface manager's, then the plugin
            // manager's object name. For example, an analytics reply when only the interface
            // manager has registered an object goes to that object.
            receiver = _receivers.GetValueOrDefault(className) ?? _receivers.GetValueOrDefault(NativeNames.InterfaceManager) ?? PluginManager.ObjectName;
        }
        Debug.Log($"NativeSdk>> reply {methodName}(\"{message}\") to {receiver}");
        // A reply that comes after the host was disposed is logged above but not sent.
        if (!_host.IsDisposed)
        {
            NativeMessages.Send(_host, receiver, methodName, message);
        }
    }

    public void Dispose()
    {
        // The host holds this handler, so it must be removed or the host would keep calling a
        // disposed SDK.
        _host.FocusChanged -= OnFocusChanged;
        _http.Dispose();
    }

    // The window coming back to the front is the app returning to the foreground: the native
    // layer tells the global manager by name, as a device does.
    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            _inBackground = true;
            return;
        }
        // Only a return after a loss of focus counts; a window that gains focus for the first time
        // sends nothing.
        if (_inBackground)
        {
            _inBackground = false;
            NativeMessages.Send(_host, GlobalManager.ObjectName, nameof(GlobalManager.OnApplicationWillEnterForeground), "");
        }
    }

    private void FinishStartup(NetworkReachability reachability)
    {
        // Stored before _ready is set, so whoever sees the ready state also sees the checked
        // value.
        _reachability = reachability;
        _host.InternetReachability = reachability;
        int pending;
        // Setting _ready and taking the count form one step under the lock. A concurrent
        // UnityIsReady is either counted here or finds _ready set and replies itself, so no call
        // is lost or answered twice. With two early calls, pending is 2 and the loop below sends
        // two replies.
        lock (_lock)
        {
            _ready = true;
            pending = _pendingReady;
            _pendingReady = 0;
        }
        string where = string.IsNullOrWhiteSpace(_settings.ContentBaseAddress) ? "no content address" : _settings.ContentBaseAddress;
        string mode = Device.TestMode ? "on" : "off";
        Debug.Log($"NativeSdk>> started; test mode {mode}; {where}: {(reachability == NetworkReachability.NotReachable ? "not reachable" : "reachable")}");
        for (int i = 0; i < pending; i++)
        {
            ReplyReady();
        }
    }

    // Every "unityIsReady" gets one answer, once the start-up is done.
    private object? UnityIsReady()
    {
        lock (_lock)
        {
            if (!_ready)
            {
                _pendingReady++;
                return null;
            }
        }
        // Outside the lock, so it is not held while the message is sent.
        ReplyReady();
        return null;
    }

    private void ReplyReady() =>
        Reply(NativeNames.OnNetworkIsReady, _reachability == NetworkReachability.NotReachable ? "false" : "true");

    private void Add(string className, Dictionary<string, Func<object?[], object?>> methods)
    {
        // Gives each class in the table a way to register its receiver. The handler captures
        // className, so a later registration replaces only that class's entry.
        methods[NativeNames.SetGameObjectName] = a =>
        {
            lock (_lock)
            {
                _receivers[className] = NativeArgs.Text(a, 0);
            }
            return null;
        };
        _classes[className] = new DesktopNativeObject(className, methods);
    }

    private static object? Unknown(string className, string methodName)
    {
        Debug.LogWarning($"NativeSdk>> no class {className} for {methodName}.");
        return null;
    }
}
