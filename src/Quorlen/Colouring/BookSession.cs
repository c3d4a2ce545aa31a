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

    public static BookSession Current => EngineHost.Require().GetOrAddService(_ => new BookSession());
}
