namespace Quorlen.ContentServer;

/// <summary>A fault given to a share (0 to 1) of the requests whose path contains <paramref name="PathContains"/> (all when null).</summary>
public sealed record FaultRule(FaultKind Kind, double Share, string? PathContains = null);
