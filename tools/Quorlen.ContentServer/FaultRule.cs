namespace Quorlen.ContentServer;

/// <summary>
/// A fault given to a share (0 to 1) of the requests whose path contains <paramref name="PathContains"/>
/// (all when null); a part ending in "$" must end the path ("/mainapp.zip$" is the archive, not its meta).
/// With <paramref name="Times"/>, the fault goes to the first that many of those requests instead, and to none after.
/// </summary>
public sealed record FaultRule(FaultKind Kind, double Share, string? PathContains = null, int? Times = null)
{
    /// <summary>Whether the rule is for a request of this path.</summary>
    public bool Matches(string path) =>
        PathContains is not { } part
        || (part.EndsWith('$') ? path.EndsWith(part[..^1], StringComparison.Ordinal) : path.Contains(part, StringComparison.Ordinal));
}
