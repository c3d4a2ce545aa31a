namespace Quorlen.Tests.Scripting;

/// <summary>
/// A clock that moves on by a fixed step each time it is read, so a runaway script meets its
/// time limit after a known number of looks instead of after seconds of real time.
/// </summary>
internal sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private long _now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Add(ref _now, step.Ticks);
}
