using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// What the colouring book remembers for the whole run, across its scene loads: it belongs to the
/// running host, so every run (and every test host) starts afresh.
/// </summary>
internal sealed class BookSession
{
    public bool FirstComeIn = true;
    public int ColoredCounter;
    public bool LoadingPictureItem;
    public bool NewverShown;

    /// <summary>The book's tune of this run, chosen the first time the book opens.</summary>
    public string? Tune;

    public static BookSession Current => EngineHost.Require().GetOrAddService(_ => new BookSession());
}
