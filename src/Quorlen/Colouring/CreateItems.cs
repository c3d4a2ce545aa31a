using Quorlen.Engine;

namespace Quorlen.Colouring;

/// <summary>
/// The carousel's card builder: lays the cards of <see cref="Parent"/> out in a row one step
/// (card width + gap) apart, centred on 0, and works out where a card wraps to the other end.
/// </summary>
public sealed class CreateItems : MonoBehaviour
{
    /// <summary>Card size; only the width is used.</summary>
    public Vector2 ItemSize = new(200f, 200f);

    /// <summary>Gap between cards.</summary>
    public float Interval = 40f;

    /// <summary>Number of cards; rounded up to an odd number when the row is built.</summary>
    public int ItemCount = 5;

    /// <summary>Holds the cards as its children; the carousel's own object when unset.</summary>
    public Transform? Parent;

    /// <summary>All cards, sorted by position as they wrap.</summary>
    public List<Item> ListItem = [];

    public float LeftBounds;
    public float RightBounds;

    /// <summary>The distance from one card to the next.</summary>
    public float Step => ItemSize.x + Interval;

    /// <summary>Builds the row for <paramref name="slider"/>.</summary>
    public void Creat(CustomSlider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (ItemCount % 2 == 0)
        {
            ItemCount++;
        }
        CreatItems(slider);
    }

    private void CreatItems(CustomSlider slider)
    {
        Transform parent = Parent ??= slider.transform;
        ListItem.Clear();
        if (parent.childCount < ItemCount)
        {
            Debug.LogError($"CreateItems: '{parent.name}' has {parent.childCount} cards for a row of {ItemCount}; the carousel stays still.");
            return;
        }
        float s = Step;
        for (int i = 0; i < ItemCount; i++)
        {
            Transform child = parent.GetChild(i);
            Vector3 p = child.localPosition;
            child.localPosition = new Vector3((s * i) - (s * (ItemCount - 1) * 0.5f), p.y, p.z);
            Item item = child.GetComponent<Item>() ?? child.gameObject.AddComponent<Item>();
            item._index = i;
            item._slider = slider;
            ListItem.Add(item);
        }
        LeftBounds = ListItem[0].transform.localPosition.x - s + 300f;
        RightBounds = -LeftBounds;
    }
}
