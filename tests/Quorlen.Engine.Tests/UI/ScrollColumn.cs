using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

/// <summary>Makes an image a vertical scroll view on a column of a height whose top starts at the view's top.</summary>
internal static class ScrollColumn
{
    public static (ScrollRect Scroll, RectTransform Content) Add(Image view, float height)
    {
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(view.rectTransform, false);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, height);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        return (scroll, content);
    }
}
