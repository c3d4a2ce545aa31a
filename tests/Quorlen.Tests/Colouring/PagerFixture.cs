using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Tests.Colouring;

/// <summary>
/// A horizontal (or vertical) pager the size of a 540 x 400 band across the middle of the screen,
/// with pages one view apart, numbered by their names.
/// </summary>
internal sealed class PagerFixture : TouchHost
{
    public static readonly Vector2 Centre = new(270f, 480f);

    public PagerFixture(int pages, bool loop = false, bool vertical = false)
    {
        RectTransform view = Rect("View", Centre, Size);
        view.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.1f);
        var contentGo = new GameObject("Content", typeof(RectTransform));
        Content = (RectTransform)contentGo.transform;
        Content.SetParent(view, false);
        Content.anchorMin = Content.anchorMax = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < pages; i++)
        {
            var page = new GameObject("Page" + i, typeof(RectTransform));
            var rt = (RectTransform)page.transform;
            rt.SetParent(Content, false);
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
            rt.sizeDelta = Size;
            rt.anchoredPosition = vertical ? new Vector2(0f, -(Size.y / 2f) - (i * Size.y)) : new Vector2((Size.x / 2f) + (i * Size.x), 0f);
        }
        View = view.gameObject.AddComponent<PageViewEx>();
        View.content = Content;
        View.horizontal = !vertical;
        View.vertical = vertical;
        View.movementType = ScrollRect.MovementType.Unrestricted;
        View.isLoop = loop;
        View.autoInit = false;
        View.Init();
        View.onEndDragAction.AddListener(v => EndDrags.Add(v));
        View.onPageChange.AddListener(() => PageChanges++);
        View.onNextPageChange.AddListener(() => NextEvents++);
        View.onPrevPageChange.AddListener(() => PrevEvents++);
        View.onScrollOver.AddListener(() => ScrollOvers++);
        Step();
    }

    public static Vector2 Size => new(540f, 400f);

    public PageViewEx View { get; }
    public RectTransform Content { get; }
    public List<Vector2> EndDrags { get; } = [];
    public int PageChanges { get; set; }
    public int NextEvents { get; set; }
    public int PrevEvents { get; set; }
    public int ScrollOvers { get; set; }

    /// <summary>Frames until the pager comes to rest (at most three seconds).</summary>
    public void Settle() => Assert.True(Host.RunUntil(() => !View.isSettling && !View.isDragging, 3f, Frame), "the pager did not come to rest");

    /// <summary>The names of the pages in their current order.</summary>
    public string[] Order() => [.. Enumerable.Range(0, Content.childCount).Select(i => Content.GetChild(i).name)];

    /// <summary>Where the content rests when page <paramref name="child"/> (by sibling position) is in view.</summary>
    public Vector2 RestFor(int child) => -((RectTransform)Content.GetChild(child)).anchoredPosition;
}
