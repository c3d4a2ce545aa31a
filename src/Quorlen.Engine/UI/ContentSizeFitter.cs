/*
 * Measures the object's layout size and writes it back to its own RectTransform, one axis per
 * call, with both layout methods going through Fit.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size along each axis.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    [SerializeField]
    private FitMode m_HorizontalFit = FitMode.Unconstrained;

    [SerializeField]
    private FitMode m_VerticalFit = FitMode.Unconstrained;

    /// <summary>
    /// The setter only stores the mode; the size changes when SetLayoutHorizontal next runs.
    /// </summary>
    public FitMode horizontalFit { get => m_HorizontalFit; set => m_HorizontalFit = value; }
    public FitMode verticalFit { get => m_VerticalFit; set => m_VerticalFit = value; }

    public virtual void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public virtual void SetLayoutVertical() => Fit(1, m_VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt)
        {
            return;
        }
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Writes only a real difference: at a width of 100, a measured 100.00005 is left alone,
        // while 100.5 is applied.
        if (MathF.Abs(rt.rect.size[axis] - size) > 1e-4f)
        {
            // The cast relies on axis 0 being horizontal and 1 vertical, as the callers pass them.
            rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }
    }
}
