using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>Clips the graphics below to this object's rectangle (with padding) without needing a graphic.</summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    [SerializeField]
    private Vector4 m_Padding;

    [SerializeField]
    private Vector2Int m_Softness;

    /// <summary>Left, bottom, right, top amounts taken off the clip rectangle.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    public Vector2Int softness
    {
        get => m_Softness;
        set => m_Softness = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clip rectangle in screen pixels, as the canvas's camera (or the overlay) shows it.</summary>
    public Rect canvasRect => ClipRect(ScreenProjection.Of(GetComponentInParent<Canvas>()?.ViewCamera));

    // Padding is in the rectangle's units; on screen it scales with the rectangle.
    internal Rect ClipRect(in ScreenProjection view)
    {
        Rect r = view.ScreenRect(rectTransform);
        Rect local = rectTransform.rect;
        float sx = local.width > 0f ? r.width / local.width : 0f, sy = local.height > 0f ? r.height / local.height : 0f;
        return Rect.MinMaxRect(r.xMin + (m_Padding.x * sx), r.yMin + (m_Padding.y * sy), r.xMax - (m_Padding.z * sx), r.yMax - (m_Padding.w * sy));
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return true;
        }
        Rect r = ClipRect(ScreenProjection.Of(eventCamera));
        return sp.x >= r.xMin && sp.x <= r.xMax && sp.y >= r.yMin && sp.y <= r.yMax;
    }
}
