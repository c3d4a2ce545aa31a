using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>
/// Settings of the download transport, set as a host service by the composition root (tests set
/// their own). Without one, transfers use <see cref="Default"/>.
/// </summary>
public sealed record TransferSettings
{
    /// <summary>
    /// Seconds a transfer may go without receiving a byte before it fails, counted on the host's
    /// real-time clock; 0 waits for ever. A dead connection otherwise keeps a job waiting until
    /// something cancels it.
    /// </summary>
    public float StallTimeoutSeconds { get; init; } = 30f;

    public static TransferSettings Default { get; } = new();

    internal static TransferSettings Current => EngineHost.Current?.GetService<TransferSettings>() ?? Default;
}
