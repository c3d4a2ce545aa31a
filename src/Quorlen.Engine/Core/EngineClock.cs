using System.Diagnostics;

namespace Quorlen.Engine;

/// <summary>
/// The host's clock. Headless hosts are simulated (real time advances by the steps given); window
/// hosts read a stopwatch for real time. Times are doubles so long sessions keep their precision.
/// </summary>
internal sealed class EngineClock
{
    private readonly Stopwatch? _stopwatch;
    private double _simulatedRealtime;

    public EngineClock(bool simulated)
    {
        Simulated = simulated;
        // The one read of the wall clock: mark times run on from it with the host's real time.
        StartUnixMilliseconds = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        if (!simulated)
        {
            _stopwatch = Stopwatch.StartNew();
        }
    }

    public bool Simulated { get; }
    public int FrameCount { get; set; }
    public double Time { get; set; }
    public double UnscaledTime { get; set; }
    public double FixedTime { get; set; }
    public float DeltaTime { get; set; }
    public float UnscaledDeltaTime { get; set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; set; }
    public double LevelLoadTime { get; private set; }

    public double Realtime => _stopwatch?.Elapsed.TotalSeconds ?? _simulatedRealtime;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC when the clock started.</summary>
    public long StartUnixMilliseconds { get; set; }

    public void AdvanceSimulatedRealtime(double dt) => _simulatedRealtime += dt;

    public void MarkLevelLoaded() => LevelLoadTime = Time;
}
