namespace Quorlen.ContentServer;

/// <summary>A request the server answered: what was asked, and the fault it got.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, string? Range, int Status, FaultKind Fault);
