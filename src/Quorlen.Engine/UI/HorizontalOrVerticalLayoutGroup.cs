/*
 * Measures and places children in a single line, for both rows and columns. GetTotal combines the
 * children's sizes from ChildSizes: it adds them up along the line and takes the largest across
 * it. SetChildrenAlongAxis, which a derived class calls once per axis, uses the same sizes to
 * share out the rectangle's actual size. Both tell the two directions apart by comparing the axis
 * (0 is horizontal, 1 vertical) with the group's orientation.
 */
namespace Quorlen.Engine.UI;

/// <summary>
/// A row or column: children one after another with spacing; sizes between their minimum and
/// preferred sizes as space allows, leftover space shared by flexible sizes (and by every child
/// when forced to expand), or the block placed by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    private float m_Spacing;

    [SerializeField]
    private bool m_ChildForceExpandWidth = true;

    [SerializeField]
    private bool m_ChildForceExpandHeight = true;

    [SerializeField]
    private bool m_ChildControlWidth = true;

    [SerializeField]
    private bool m_ChildControlHeight = true;

    [SerializeField]
    private bool m_ReverseArrangement;

    public float spacing { get => m_Spacing; set => m_Spacing = value; }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => m_ChildForceExpandWidth = value; }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => m_ChildForceExpandHeight = value; }
    public bool childControlWidth { get => m_ChildControlWidth; set => m_ChildControlWidth = value; }
    public bool childControlHeight { get => m_ChildControlHeight; set => m_ChildControlHeight = value; }
    public bool childScaleWidth { get; set; }
    public bool childScaleHeight { get; set; }
    public bool reverseArrangement { get => m_ReverseArrangement; set => m_ReverseArrangement = value; }

    /// <summary>
    /// Must agree with the isVertical argument a derived class gives SetChildrenAlongAxis, since
    /// that method also calls GetTotal, which reads this property.
    /// </summary>
    private protected abstract bool IsVertical { get; }

    protected override (float Min, float Preferred, float Flexible) GetTotal(int axis)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        // True for the axis across the line: axis 1 of a row, axis 0 of a column.
        bool alongOther = IsVertical ^ (axis == 1);
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        List<RectTransform> children = rectChildren;
        foreach (RectTransform child in children)
        {
            (float min, float preferred, float flexible) = ChildSizes(child, axis, control, expand);
            if (alongOther)
            {
                // Across the line the largest child decides, with the padding added to each
                // candidate.
                totalMin = Math.Max(min + pad, totalMin);
                totalPreferred = Math.Max(preferred + pad, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && children.Count > 0)
        {
            // Each child added a spacing, but there is one gap fewer than children. Preferred
            // sizes 50 and 30 with spacing 10 and padding 20 total 20 + 60 + 40 - 10 = 110.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    private static (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (!control)
        {
            // A child whose size is not controlled keeps its own, so minimum and preferred are
            // equal and it can only gain flexible room through force expand.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand)
        {
            // Gives every child a share of leftover space, without lowering a larger flexible
            // size.
            flexible = Math.Max(flexible, 1f);
        }
        return (min, preferred, flexible);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool expand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        List<RectTransform> children = rectChildren;
        if (m_ReverseArrangement)
        {
            children.Reverse();
        }
        if (alongOther)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (RectTransform child in children)
            {
                (float min, float preferred, float flexible) = ChildSizes(child, axis, control, expand);
                // The child's slot fills the inner size only if it is flexible. With inner 80,
                // minimum 20 and preferred 50 the slot is 50, or 80 when flexible; a minimum above
                // the inner size wins and overflows.
                float required = Mathf.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its size and is aligned within its slot: 30 wide in a slot
                    // of 80 at alignment 0.5, it moves by 25.
                    SetChildAlongAxis(child, axis, start + ((required - child.sizeDelta[axis]) * alignment));
                }
            }
            return;
        }
        (float totalMin, float totalPreferred, float totalFlexible) = GetTotal(axis);
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMultiplier = 0f;
        // The totals include padding, so they compare directly with the full size.
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                // Nobody takes the surplus, so the whole block is aligned instead; its size is
                // passed without padding.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                // Room per unit of flexible size: a surplus of 60 over a total of 3 gives 20 per
                // unit.
                flexMultiplier = surplus / totalFlexible;
            }
        }
        // How far the children grow from minimum to preferred: totals of 100 and 200 in a size of
        // 150 give 0.5. Below the minimum it stays 0, so children keep their minimum and run past
        // the end. Equal totals are kept out of the division.
        float lerp = totalMin != totalPreferred ? Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin)) : 0f;
        foreach (RectTransform child in children)
        {
            (float min, float preferred, float flexible) = ChildSizes(child, axis, control, expand);
            float childSize = Mathf.Lerp(min, preferred, lerp) + (flexible * flexMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                SetChildAlongAxis(child, axis, pos + ((childSize - child.sizeDelta[axis]) * alignment));
            }
            // Advances by the slot rather than the child's own size, so an uncontrolled child
            // still takes up its share of the surplus.
            pos += childSize + m_Spacing;
        }
    }
}
