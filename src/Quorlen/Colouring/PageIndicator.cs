using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// A row of dots under a <see cref="PageViewEx"/>, one per page, the current one bright. The dots
/// are copies of <see cref="dot"/>, a child kept inactive, set <see cref="spacing"/> apart about
/// the indicator's centre (a pager switches off the layout groups below it, so none is used).
/// </summary>
public sealed class PageIndicator : MonoBehaviour
{
    public Image? dot;

    public Color onColor = Color.white;

    public Color offColor = new(1f, 1f, 1f, 0.4f);

    /// <summary>Distance between the centres of two dots.</summary>
    public float spacing = 32f;

    private readonly List<Image> _dots = [];

    /// <summary>The view whose pages the dots stand for.</summary>
    public PageViewEx? pageView { get; private set; }

    public int count => _dots.Count;

    /// <summary>The page shown bright; -1 before any.</summary>
    public int shownPage { get; private set; } = -1;

    public void SetPageSource(PageViewEx view) => pageView = view;

    /// <summary>Makes <paramref name="count"/> dots, the first one bright.</summary>
    public void Build(int count)
    {
        foreach (Image old in _dots)
        {
            Destroy(old.gameObject);
        }
        _dots.Clear();
        if (dot is not null)
        {
            dot.gameObject.SetActive(false);
            // One page needs no dots.
            for (int i = 0; i < (count > 1 ? count : 0); i++)
            {
                Image copy = Instantiate(dot, dot.transform.parent);
                copy.gameObject.name = "dot" + i;
                copy.rectTransform.anchoredPosition = new Vector2((i - ((count - 1) / 2f)) * spacing, dot.rectTransform.anchoredPosition.y);
                copy.gameObject.SetActive(true);
                _dots.Add(copy);
            }
        }
        ShowPage(0);
    }

    public void ShowPage(int page)
    {
        shownPage = page;
        for (int i = 0; i < _dots.Count; i++)
        {
            _dots[i].color = i == page ? onColor : offColor;
        }
    }
}
