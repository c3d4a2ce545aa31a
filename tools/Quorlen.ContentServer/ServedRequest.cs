namespace Quorlen.ContentServer;

/// <summary>A request the server answered: what was asked (with its headers), and the fault it got.</summary>
public sealed record ServedRequest(string Method, string Path, string Query, string? Range, int Status, FaultKind Fault, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>A request header, or null.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out string? value) ? value : null;
}
