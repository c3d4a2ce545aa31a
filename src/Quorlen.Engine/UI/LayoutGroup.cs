using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// Places the active children of its rectangle (those not ignoring layout) during the layout pass,
/// and offers the size they need to the layout above. While disabled it leaves the children where
/// they are.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    [SerializeField]
    private RectOffset m_Padding = new();

    [SerializeField]
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    public RectOffset padding
    {
        get => m_Padding;
        set => m_Padding = value ?? new RectOffset();
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => m_ChildAlignment = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children being laid out, in sibling order.</summary>
    protected List<RectTransform> rectChildren
    {
        get
        {
            var list = new List<RectTransform>();
            Transform t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                if (t.GetChild(i) is not RectTransform rt || !rt.gameObject.activeInHierarchy)
                {
                    continue;
                }
                bool ignore = false;
                foreach (Component c in rt.gameObject.ComponentList)
                {
                    if (c is ILayoutIgnorer { ignoreLayout: true } && c is not Behaviour { isActiveAndEnabled: false })
                    {
                        ignore = true;
                        break;
                    }
                }
                if (!ignore)
                {
                    list.Add(rt);
                }
            }
            return list;
        }
    }

    public virtual float minWidth => GetTotal(0).Min;
    public virtual float preferredWidth => GetTotal(0).Preferred;
    public virtual float flexibleWidth => GetTotal(0).Flexible;
    public virtual float minHeight => GetTotal(1).Min;
    public virtual float preferredHeight => GetTotal(1).Preferred;
    public virtual float flexibleHeight => GetTotal(1).Flexible;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>The minimum, preferred and flexible size along an axis, padding included.</summary>
    protected abstract (float Min, float Preferred, float Flexible) GetTotal(int axis);

    public float GetTotalMinSize(int axis) => GetTotal(axis).Min;

    public float GetTotalPreferredSize(int axis) => GetTotal(axis).Preferred;

    public float GetTotalFlexibleSize(int axis) => GetTotal(axis).Flexible;

    /// <summary>0, 0.5 or 1: where along an axis the children's block sits (y counted from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>Where a block of the given size starts along an axis, from the left or the top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Puts a child at a distance from the left (axis 0) or top (axis 1) edge, with a size when given.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float s = size ?? rect.sizeDelta[axis];
        Vector2 min = rect.anchorMin, max = rect.anchorMax;
        float anchor = axis == 0 ? 0f : 1f;
        if (min[axis] != anchor || max[axis] != anchor)
        {
            min[axis] = anchor;
            max[axis] = anchor;
            rect.anchorMin = min;
            rect.anchorMax = max;
        }
        if (size is { } given && rect.sizeDelta[axis] != given)
        {
            Vector2 sd = rect.sizeDelta;
            sd[axis] = given;
            rect.sizeDelta = sd;
        }
        Vector2 ap = rect.anchoredPosition;
        float want = axis == 0 ? pos + (s * rect.pivot.x) : -pos - (s * (1f - rect.pivot.y));
        if (ap[axis] != want)
        {
            ap[axis] = want;
            rect.anchoredPosition = ap;
        }
    }
}
