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

    /// <summary>
    /// The longest small document (a manifest, an archive meta, a signature, a catalogue file)
    /// taken into memory; a longer body fails its transfer.
    /// </summary>
    public int MaxDocumentBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>The longest single file a transfer writes when no expected length bounds it.</summary>
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;

    public static TransferSettings Default { get; } = new();

    internal static TransferSettings Current => EngineHost.Current?.GetService<TransferSettings>() ?? Default;
}
