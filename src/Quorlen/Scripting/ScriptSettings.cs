using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Bounds of a Lua state, set as a host service by the composition root (tests set their own).
/// Without one, states use <see cref="Default"/>: 5 s per call from the host, 256 MiB of memory.
/// </summary>
public sealed record ScriptSettings
{
    private readonly double _timeLimitSeconds = 5;
    private readonly long _memoryLimitBytes = 256L * 1024 * 1024;
    private readonly TimeProvider _clock = TimeProvider.System;

    /// <summary>
    /// Seconds one call from the host into the scripts (a frame event, a callback, a script run)
    /// may take, counting what it calls; then it is stopped with a script error. 0 is no limit.
    /// </summary>
    public double TimeLimitSeconds
    {
        get => _timeLimitSeconds;
        init => _timeLimitSeconds = double.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(TimeLimitSeconds), value, "The script time limit is a number of seconds, 0 or more.");
    }

    /// <summary>Bytes the Lua state may hold; an allocation past it is a script error. 0 is no limit.</summary>
    public long MemoryLimitBytes
    {
        get => _memoryLimitBytes;
        init => _memoryLimitBytes = value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(MemoryLimitBytes), value, "The script memory limit is a number of bytes, 0 or more.");
    }

    /// <summary>
    /// The clock of the time limit. A runaway script stops the frames, so the limit is measured in
    /// real time, not in the host's frame time.
    /// </summary>
    public TimeProvider Clock
    {
        get => _clock;
        init => _clock = value ?? throw new ArgumentNullException(nameof(Clock));
    }

    public static ScriptSettings Default { get; } = new();

    /// <summary>The settings of the current host, else the defaults.</summary>
    public static ScriptSettings Current => EngineHost.Current?.GetService<ScriptSettings>() ?? Default;
}
