/*
 * Answers size queries by scanning the components of one object through GetLayoutProperty, which
 * the width and height methods call with a selector and a default of 0.
 */
namespace Quorlen.Engine.UI;

/// <summary>
/// The layout sizes of a rectangle from the layout elements on its object: the element with the
/// highest priority answers, and among equals the largest value; negative values mean "no opinion".
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.minWidth, 0f);

    /// <summary>
    /// Never less than the minimum: a minimum of 80 with a preferred width of 50 gives 80. The two
    /// lookups are separate, so different elements may answer them.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minWidth, 0f), GetLayoutProperty(rect, e => e.preferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.minHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minHeight, 0f), GetLayoutProperty(rect, e => e.preferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0f);

    /// <summary>
    /// With an Image (priority 0) preferring 120 and a LayoutElement (priority 1) left at -1, the
    /// result is 120; setting the latter to 40 gives 40, although it is smaller. The default is
    /// returned when no element answers.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        float best = defaultValue;
        int bestPriority = int.MinValue;
        foreach (Component c in rect.gameObject.ComponentList)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { isActiveAndEnabled: false })
            {
                continue;
            }
            int priority = e.layoutPriority;
            if (priority < bestPriority)
            {
                continue;
            }
            float value = property(e);
            // This must come before bestPriority is raised, or an element without an opinion would
            // silence those of lower priority.
            if (value < 0f)
            {
                continue;
            }
            // A higher priority replaces the result even with a smaller value; size is compared
            // only between equals.
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (value > best)
            {
                best = value;
            }
        }
        return best;
    }
}
