using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>The page number of a page of a <see cref="PageViewEx"/>; kept when wrap-around reorders the pages.</summary>
public sealed class PageItem : MonoBehaviour
{
    public int index;
}
