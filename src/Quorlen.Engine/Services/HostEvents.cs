namespace Quorlen.Engine;

/// <summary>
/// The application-wide hooks of one host: log messages, unhandled exceptions, quitting and the
/// address opener. They live and die with the host. Hooks added while no host runs wait for the
/// next host, which takes them over; a host that ends drops its own.
/// </summary>
internal sealed class HostEvents
{
    private static HostEvents s_waiting = new();

    private readonly Lock _lock = new();
    private LogCallback? _log;
    private LogCallback? _logThreaded;
    private Action<Exception>? _unhandled;
    private Action? _quitting;

    /// <summary>The hooks of the running host, or those waiting for the next one.</summary>
    public static HostEvents Current => EngineHost.Current?.Events ?? s_waiting;

    /// <summary>For a new host: the waiting hooks become its own.</summary>
    public static HostEvents TakeWaiting() => Interlocked.Exchange(ref s_waiting, new HostEvents());

    public Action<string>? OpenUrlHandler { get; set; }

    public void AddLog(LogCallback? h, bool threaded)
    {
        lock (_lock)
        {
            if (threaded)
            {
                _logThreaded += h;
            }
            else
            {
                _log += h;
            }
        }
    }

    public void RemoveLog(LogCallback? h, bool threaded)
    {
        lock (_lock)
        {
            if (threaded)
            {
                _logThreaded -= h;
            }
            else
            {
                _log -= h;
            }
        }
    }

    public void AddUnhandled(Action<Exception>? h)
    {
        lock (_lock)
        {
            _unhandled += h;
        }
    }

    public void RemoveUnhandled(Action<Exception>? h)
    {
        lock (_lock)
        {
            _unhandled -= h;
        }
    }

    public void AddQuitting(Action? h)
    {
        lock (_lock)
        {
            _quitting += h;
        }
    }

    public void RemoveQuitting(Action? h)
    {
        lock (_lock)
        {
            _quitting -= h;
        }
    }

    public LogCallback? Log(bool threaded)
    {
        lock (_lock)
        {
            return threaded ? _logThreaded : _log;
        }
    }

    public Action<Exception>? Unhandled
    {
        get
        {
            lock (_lock)
            {
                return _unhandled;
            }
        }
    }

    public Action? Quitting
    {
        get
        {
            lock (_lock)
            {
                return _quitting;
            }
        }
    }
}
