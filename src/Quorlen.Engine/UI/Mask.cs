using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// Clips the graphics below to this object's rectangle (the screen-aligned box around it when
/// rotated) and refuses hits outside it. The mask's own graphic is drawn only with
/// <see cref="showMaskGraphic"/>.
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField]
    private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>A mask clips only while it is active and has a graphic.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !MaskEnabled() || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
}
