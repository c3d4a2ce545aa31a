namespace Quorlen.Engine.Networking;

/// <summary>
/// The requests of one host that are under way: it ends those whose time-out passed (measured on
/// the host's real-time clock, so simulated hosts time out in simulated time) and aborts the rest
/// when the host shuts down.
/// </summary>
internal sealed class WebRequestScheduler
{
    private readonly List<WebRequest> _active = [];
    private readonly EngineHost _host;

    private WebRequestScheduler(EngineHost host)
    {
        _host = host;
        // After the posted work of the frame, so an answer that arrived in time wins.
        host.AddPhaseHook(FramePhase.Update, CheckTimeouts);
        host.Disposing += AbortAll;
    }

    public MainThreadDispatcher Dispatcher => _host.Dispatcher;

    public double Now => _host.Clock.Realtime;

    public static WebRequestScheduler For(EngineHost host) => host.GetOrAddService(h => new WebRequestScheduler(h));

    public void Add(WebRequest request) => _active.Add(request);

    public void Remove(WebRequest request) => _active.Remove(request);

    private void CheckTimeouts()
    {
        if (_active.Count == 0)
        {
            return;
        }
        double now = Now;
        foreach (WebRequest r in _active.ToArray())
        {
            r.CheckTimeout(now);
        }
    }

    private void AbortAll()
    {
        foreach (WebRequest r in _active.ToArray())
        {
            r.Abort();
        }
    }
}
