using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// How far an archive may expand, set as a host service by the composition root (tests set their
/// own); without one, extractions use <see cref="Default"/>. An archive that declares more is
/// refused before a byte is written, and no entry may hold more than it declares.
/// </summary>
public sealed record ExtractionLimits
{
    /// <summary>The most bytes all entries of one archive may hold together.</summary>
    public long MaxTotalBytes { get; init; } = 1L << 30;

    /// <summary>The most the entries may hold together, as a multiple of the archive's own size.</summary>
    public double MaxExpansionRatio { get; init; } = 100;

    public static ExtractionLimits Default { get; } = new();

    /// <summary>The limits of the current host, else <see cref="Default"/>; read on the main thread before an extraction starts.</summary>
    public static ExtractionLimits Current => EngineHost.Current?.GetService<ExtractionLimits>() ?? Default;
}
