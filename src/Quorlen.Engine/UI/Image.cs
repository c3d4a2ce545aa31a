/*
 * Mesh building, layout sizes and hit testing all start from activeSprite, the override sprite
 * when it is alive and otherwise the assigned one. OnPopulateMesh picks a generator by m_Type: one
 * quad, nine patches, or a partial fill that is handed to RadialFill for the radial methods.
 * GetDrawingRect supplies the rectangle for plain and filled sprites, and the alpha hit test uses
 * it too, so clicks line up with a sprite narrowed to its proportions. The preferred sizes and
 * SetNativeSize divide sprite pixels by pixelsPerUnit to get canvas units. The setters here only
 * store values; none of them rebuilds the mesh or the layout itself.
 */
namespace Quorlen.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched over the rectangle, nine-sliced by the
/// sprite's borders, or filled part way (horizontally, vertically or radially) by
/// <see cref="fillAmount"/>.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>
    /// Horizontal and Vertical are built in GenerateFilled as one cropped quad; the radial methods
    /// share its default branch.
    /// </summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    /// <summary>
    /// The numbering differs from Origin180: 1 is Right here but Left there, so an origin number
    /// has meaning only together with its fill method.
    /// </summary>
    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    [SerializeField]
    private Sprite? m_Sprite;

    /// <summary>
    /// Not saved with the content, so a swapped sprite lasts only for the life of the component and
    /// never replaces m_Sprite.
    /// </summary>
    [NonSerialized]
    private Sprite? _overrideSprite;

    [SerializeField]
    private Type m_Type = Type.Simple;

    [SerializeField]
    private bool m_PreserveAspect;

    [SerializeField]
    private bool m_FillCenter = true;

    [SerializeField]
    private FillMethod m_FillMethod = FillMethod.Radial360;

    [SerializeField]
    private float m_FillAmount = 1f;

    [SerializeField]
    private bool m_FillClockwise = true;

    /// <summary>
    /// Held as a plain int because its meaning depends on m_FillMethod, which selects the Origin
    /// enumeration to read it with.
    /// </summary>
    [SerializeField]
    private int m_FillOrigin;

    [SerializeField]
    private float m_PixelsPerUnitMultiplier = 1f;

    [SerializeField]
    private bool m_UseSpriteMesh;

    private float _alphaHitTestMinimumThreshold;

    public Sprite? sprite
    {
        // A destroyed sprite reads as null, so callers need only a null check.
        get => m_Sprite is { IsDestroyed: false } s ? s : null;
        set => m_Sprite = value;
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> (sprite-swap transitions).</summary>
    public Sprite? overrideSprite
    {
        // Falls back to the assigned sprite, so a non-null result does not prove that an override
        // is set. Assigning null removes the override.
        get => activeSprite;
        set => _overrideSprite = value;
    }

    private Sprite? activeSprite => _overrideSprite is { IsDestroyed: false } o ? o : sprite;

    public Type type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => m_PreserveAspect = value;
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => m_FillCenter = value;
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            // The same number names a different edge or corner in each method (1 is Right for
            // Horizontal but Top for Vertical), so a change of method goes back to origin 0. Set
            // fillMethod before fillOrigin, or the origin is lost.
            if (m_FillMethod != value)
            {
                m_FillMethod = value;
                m_FillOrigin = 0;
            }
        }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Mathf.Clamp01(value);
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => m_FillClockwise = value;
    }

    /// <summary>Where filling starts: a value of the Origin enumeration of the fill method.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set => m_FillOrigin = value;
    }

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set => m_UseSpriteMesh = value;
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // GenerateSliced divides by this value, so the floor of 0.01 keeps the divisor above zero.
        // Larger values make the borders thinner.
        set => m_PixelsPerUnitMultiplier = Math.Max(0.01f, value);
    }

    /// <summary>Hits on pixels with alpha below this are ignored (0 takes the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        set => _alphaHitTestMinimumThreshold = value;
    }

    /// <summary>
    /// True when at least one side has a border. OnPopulateMesh needs this to choose nine patches;
    /// without borders a single quad gives the same picture.
    /// </summary>
    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        // A sprite of 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
        // sprite pixels become 32 canvas units. A missing sprite or canvas counts as 100.
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>
    /// Without a sprite the white texture stands in, which leaves the vertex colour to show as a
    /// plain fill.
    /// </summary>
    public override Texture mainTexture => activeSprite?.texture ?? (Texture)Texture2D.whiteTexture;

    public virtual float minWidth => 0f;
    /// <summary>
    /// A sliced sprite can stretch its middle, so it asks only for its left (x) and right (z)
    /// borders: 12 + 12 pixels at a pixelsPerUnit of 2 give 12 units. Other types ask for the full
    /// sprite width.
    /// </summary>
    public virtual float preferredWidth => activeSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.x + s.border.z) : s.rect.width) / pixelsPerUnit : 0f;
    /// <summary>
    /// Negative means no opinion, so LayoutUtility passes over this element when it looks for a
    /// flexible size.
    /// </summary>
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    public virtual float preferredHeight => activeSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.y + s.border.w) : s.rect.height) / pixelsPerUnit : 0f;
    public virtual float flexibleHeight => -1f;
    /// <summary>
    /// Lower than the default of 1 in LayoutElement, so a LayoutElement on the same object
    /// overrides the sprite's sizes.
    /// </summary>
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Makes the rectangle the sprite's size in canvas units.</summary>
    public override void SetNativeSize()
    {
        if (activeSprite is not { } s)
        {
            return;
        }
        RectTransform rt = rectTransform;
        // Bringing the anchors together makes sizeDelta the size itself; with stretched anchors it
        // would be added to the span between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / pixelsPerUnit, s.rect.height / pixelsPerUnit);
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (_alphaHitTestMinimumThreshold <= 0f)
        {
            return true;
        }
        // Two cases end here. A threshold above 1 can be met by no pixel, so the hit is refused;
        // with no sprite there is no alpha to read, so the whole rectangle takes the hit.
        if (_alphaHitTestMinimumThreshold > 1f || activeSprite is not { } s)
        {
            return _alphaHitTestMinimumThreshold <= 1f;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out Vector2 local))
        {
            return false;
        }
        Rect r = GetDrawingRect(s);
        // Maps the point to a fraction of the drawn rectangle, then to a texture pixel: local x 25
        // in a rectangle from -50 with width 100 gives u 0.75, and a sprite at x 64 with width 32
        // gives pixel 88. Clamping makes points beside a narrowed sprite read its nearest edge
        // pixel.
        float u = Mathf.Clamp01((local.x - r.x) / r.width), v = Mathf.Clamp01((local.y - r.y) / r.height);
        float px = s.rect.x + (u * s.rect.width), py = s.rect.y + (v * s.rect.height);
        // At u or v of 1 the position is one past the sprite's last pixel, so it is held inside
        // the texture.
        Color c = s.texture.GetPixel((int)Math.Min(px, s.texture.width - 1), (int)Math.Min(py, s.texture.height - 1));
        return c.a >= _alphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        Sprite? s = activeSprite;
        if (s is null)
        {
            if (m_Type == Type.Filled)
            {
                // A fill without a sprite still has to honour fillAmount, so it takes the full 0
                // to 1 texture range instead of the base class mesh.
                GenerateFilled(vh, rectTransform.rect, new Rect(0f, 0f, 1f, 1f));
                return;
            }
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        Rect uv = OuterUv(s);
        switch (m_Type)
        {
            case Type.Sliced:
            case Type.Tiled:
                if (hasBorder)
                {
                    GenerateSliced(vh, s);
                }
                else
                {
                    Quad(vh, GetDrawingRect(s), uv, color);
                }
                break;
            case Type.Filled:
                GenerateFilled(vh, GetDrawingRect(s), uv);
                break;
            default:
                Quad(vh, GetDrawingRect(s), uv, color);
                break;
        }
    }

    /// <summary>
    /// The sprite's place in its texture as fractions: x 64 and width 32 in a texture 256 wide give
    /// 0.25 and 0.125. The lower limit of 1 prevents division by zero.
    /// </summary>
    private static Rect OuterUv(Sprite s)
    {
        float w = Math.Max(1, s.texture.width), h = Math.Max(1, s.texture.height);
        return new Rect(s.rect.x / w, s.rect.y / h, s.rect.width / w, s.rect.height / h);
    }

    // The rectangle, narrowed to the sprite's proportions around the pivot when preserving aspect.
    private Rect GetDrawingRect(Sprite s)
    {
        Rect r = rectTransform.rect;
        // Sliced and tiled images keep the full rectangle, and the height checks protect the two
        // divisions below.
        if (!m_PreserveAspect || m_Type is Type.Sliced or Type.Tiled || s.rect.height <= 0f || r.height <= 0f)
        {
            return r;
        }
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        Vector2 pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            // A square sprite in a 200 by 100 rectangle becomes 100 wide, and a pivot of 0.5 moves
            // it right by 50. The offset must be worked out before the width is overwritten.
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    private static void Quad(VertexHelper vh, Rect pos, Rect uv, Color32 c) => vh.AddQuad(pos, uv, c);

    // Nine patches: the corners keep their size, the edges stretch along one axis, the centre along both.
    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        Rect r = rectTransform.rect;
        // Converts the borders from sprite pixels to canvas units; x, y, z and w are left, bottom,
        // right and top.
        Vector4 border = s.border / (pixelsPerUnit * m_PixelsPerUnitMultiplier);
        // Borders wider than the rectangle shrink in proportion.
        float sx = border.x + border.z > r.width && border.x + border.z > 0f ? r.width / (border.x + border.z) : 1f;
        float sy = border.y + border.w > r.height && border.y + border.w > 0f ? r.height / (border.y + border.w) : 1f;
        // Borders of 20 and 40 in a rectangle 30 wide are scaled by 0.5 to 10 and 20. They then
        // meet exactly, and the empty middle column is skipped in the loop.
        border = new Vector4(border.x * sx, border.y * sy, border.z * sx, border.w * sy);
        Rect outer = OuterUv(s);
        float tw = Math.Max(1, s.texture.width), th = Math.Max(1, s.texture.height);
        float[] xs = [r.xMin, r.xMin + border.x, r.xMax - border.z, r.xMax];
        float[] ys = [r.yMin, r.yMin + border.y, r.yMax - border.w, r.yMax];
        // Texture cuts use the unscaled pixel borders, so shrunken corners still show their whole
        // artwork instead of a cropped part.
        float[] us = [outer.xMin, outer.xMin + (s.border.x / tw), outer.xMax - (s.border.z / tw), outer.xMax];
        float[] vs = [outer.yMin, outer.yMin + (s.border.y / th), outer.yMax - (s.border.w / th), outer.yMax];
        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                // Patches without area are left out, as happens for a side with no border.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                Quad(vh, Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Rect r, Rect uv)
    {
        // The path without a sprite arrives with the mesh uncleared, and clearing before the
        // amount check makes a fill of 0 draw nothing.
        vh.Clear();
        float f = m_FillAmount;
        if (f <= 0f)
        {
            return;
        }
        Color32 c = color;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Position and texture shrink by the same fraction, so the sprite is cropped,
                    // not squeezed: 0.25 of a 200 wide rectangle draws 50 units with a quarter of
                    // the texture width.
                    float w = r.width * f, uw = uv.width * f;
                    if (m_FillOrigin == (int)OriginHorizontal.Right)
                    {
                        Quad(vh, Rect.MinMaxRect(r.xMax - w, r.yMin, r.xMax, r.yMax), Rect.MinMaxRect(uv.xMax - uw, uv.yMin, uv.xMax, uv.yMax), c);
                    }
                    else
                    {
                        Quad(vh, new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                    }
                    return;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * f, uh = uv.height * f;
                    if (m_FillOrigin == (int)OriginVertical.Top)
                    {
                        Quad(vh, Rect.MinMaxRect(r.xMin, r.yMax - h, r.xMax, r.yMax), Rect.MinMaxRect(uv.xMin, uv.yMax - uh, uv.xMax, uv.yMax), c);
                    }
                    else
                    {
                        Quad(vh, new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh), c);
                    }
                    return;
                }
            default:
                // A complete radial fill is a plain quad, so RadialFill receives only amounts
                // between 0 and 1.
                if (f >= 1f)
                {
                    Quad(vh, r, uv, c);
                    return;
                }
                RadialFill.Build(vh, r, uv, c, m_FillMethod, m_FillOrigin, m_FillClockwise, f);
                return;
        }
    }
}
