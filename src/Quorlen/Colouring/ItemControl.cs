using System.Collections;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// The carousel's motion: moves every card, tilts and fades those near the edges, wraps cards
/// that left one end to the other, glides a card to the centre, and tells the scripts each
/// time a different card reaches the middle.
/// </summary>
public sealed class ItemControl : MonoBehaviour
{
    /// <summary>Half the width of the window in which cards tilt and fade.</summary>
    public const float Window = 560f;

    /// <summary>Half the width of the middle a card is centred in.</summary>
    public const float Middle = 100f;

    /// <summary>Frames a centring glide takes.</summary>
    public float Speed = 10f;

    /// <summary>Child index of the right-most card inside the window at the last move.</summary>
    public int _nowIndex;

    /// <summary>Child index of the card last reported as centred; none at start.</summary>
    public int _nowIndex2 = -1;

    /// <summary>Set by the scripts; nothing here depends on it.</summary>
    public bool canPlay;

    private CustomSlider? _slider;
    private CreateItems? _items;
    private Coroutine? _glide;

    /// <summary>Whether a centring glide runs.</summary>
    public bool isGliding => _glide is not null;

    public void Init(CustomSlider slider, CreateItems items)
    {
        _slider = slider;
        _items = items;
    }

    /// <summary>Moves every card by <paramref name="dx"/>, then wraps those past a bound.</summary>
    public void Slide(float dx)
    {
        if (_items is null)
        {
            return;
        }
        foreach (Item card in _items.ListItem)
        {
            Transform t = card.transform;
            Vector3 p = t.localPosition;
            float x = p.x + dx;
            t.localPosition = new Vector3(x, p.y, 0f);
            if (x < -Window || x > Window)
            {
                continue;
            }
            if (t.Find("titleParent") is { } titleParent)
            {
                titleParent.localRotation = Quaternion.Euler(0f, 0f, x * 30f / Window);
            }
            if (t.Find("titleParent/title")?.GetComponent<Image>() is { } title)
            {
                title.color = new Color(1f, 1f, 1f, 1f - (Math.Abs(x) / Window));
            }
            _nowIndex = t.GetSiblingIndex();
            if (x >= -Middle && x <= Middle && _nowIndex != _nowIndex2)
            {
                _nowIndex2 = _nowIndex;
                _slider?.CallLuaFun(_nowIndex + 1);
            }
        }
        OutOfBoundsDealwith();
    }

    /// <summary>Stops a running glide and glides <paramref name="card"/> to the centre over <see cref="Speed"/> frames.</summary>
    public void ItemCenter(Item card)
    {
        ArgumentNullException.ThrowIfNull(card);
        StopGlide();
        // A speed of zero or less would move the row without end; it glides in one frame instead.
        float speed = Speed > 0f ? Speed : 1f;
        float d = -card.transform.localPosition.x / speed;
        _glide = StartCoroutine(Glide(d, (int)Math.Ceiling(speed)));
    }

    public void StopGlide()
    {
        if (_glide is not null)
        {
            StopCoroutine(_glide);
            _glide = null;
        }
    }

    private IEnumerator Glide(float d, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Slide(d);
            yield return null;
        }
        _glide = null;
    }

    // Cards past the left bound go after the right-most card; past the right bound, before the left-most.
    private void OutOfBoundsDealwith()
    {
        List<Item> list = _items!.ListItem;
        if (list.Count == 0)
        {
            return;
        }
        float s = _items.Step;
        List<Item> left = list.Where(c => X(c) < _items.LeftBounds).ToList();
        List<Item> right = list.Where(c => X(c) > _items.RightBounds).ToList();
        if (left.Count == 0 && right.Count > 0)
        {
            SortByX(list);
            SortByX(right);
            Vector3 first = list[0].transform.localPosition;
            for (int k = 1; k <= right.Count; k++)
            {
                right[^k].transform.localPosition = new Vector3(first.x - (s * k), first.y, 0f);
            }
        }
        if (left.Count > 0)
        {
            SortByX(list);
            SortByX(left);
            Vector3 last = list[^1].transform.localPosition;
            for (int k = 1; k <= left.Count; k++)
            {
                left[k - 1].transform.localPosition = new Vector3(last.x + (s * k), last.y, 0f);
            }
        }
    }

    private static float X(Item c) => c.transform.localPosition.x;

    private static void SortByX(List<Item> cards) => cards.Sort((a, b) => X(a).CompareTo(X(b)));
}
