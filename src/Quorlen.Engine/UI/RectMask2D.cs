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

    /// <summary>The clip rectangle in the canvas's local space (its world space for screen canvases).</summary>
    public Rect canvasRect => ClipRect();

    internal Rect ClipRect()
    {
        Rect r = RectTransformUtility.ScreenRect(rectTransform);
        Vector3 s = rectTransform.lossyScale;
        return Rect.MinMaxRect(r.xMin + (m_Padding.x * s.x), r.yMin + (m_Padding.y * s.y), r.xMax - (m_Padding.z * s.x), r.yMax - (m_Padding.w * s.y));
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, object? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return true;
        }
        Rect r = ClipRect();
        return sp.x >= r.xMin && sp.x <= r.xMax && sp.y >= r.yMin && sp.y <= r.yMax;
    }
}
