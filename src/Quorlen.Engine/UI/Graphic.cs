using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.UI;

/// <summary>
/// Something drawn in a canvas: it builds a mesh in its rectangle (<see cref="OnPopulateMesh"/>),
/// tinted by its colour, and, as a raycast target, catches pointer hits inside its rectangle.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static readonly VertexHelper s_scratch = new();

    [SerializeField]
    private Material? m_Material;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private bool m_RaycastTarget = true;

    [SerializeField]
    private Vector4 m_RaycastPadding;

    protected Graphic()
    {
    }

    private protected Graphic(Color initialColor) => m_Color = initialColor;

    private Color _fadeFrom = Color.white;
    private Color _fadeTo = Color.white;
    private Color _tint = Color.white;
    private float _fadeTime;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    public virtual Color color
    {
        get => m_Color;
        set => m_Color = value;
    }

    /// <summary>Whether the graphic catches pointer hits.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Left, bottom, right, top amounts taken off the hit rectangle (negative grows it).</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>The material shared by graphics that set none ("UI/Default").</summary>
    public static Material defaultGraphicMaterial =>
        EngineHost.Require().GetOrAddService(_ => new DefaultUIMaterial()).Material;

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => m_Material is { IsDestroyed: false } m ? m : defaultMaterial;
        set => m_Material = value;
    }

    public virtual Material materialForRendering => material;

    /// <summary>The texture the mesh samples; white when the graphic has none.</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>Drawing position in its canvas (higher is drawn later), or -1 when it has not been drawn.</summary>
    public int depth { get; internal set; } = -1;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = AttachedObject?.transform; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c)
                {
                    return c;
                }
            }
            return null;
        }
    }

    public CanvasRenderer? canvasRenderer => GetComponent<CanvasRenderer>();

    /// <summary>The colour that transitions fade (multiplied into the drawing, separate from <see cref="color"/>).</summary>
    internal Color Tint => canvasRenderer is { } cr ? _tint * cr.GetColor() : _tint;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (AttachedObject is not null && transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }

    public virtual void SetVerticesDirty()
    {
    }

    public virtual void SetMaterialDirty()
    {
    }

    /// <summary>Sizes the rectangle to the graphic's own content (a sprite's or texture's pixels).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a hit at the screen point counts, asking the raycast filters from here up.</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return false;
        }
        bool ignoreGroups = false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            bool continueUp = true;
            foreach (Component c in t.gameObject.GetComponents<Component>())
            {
                if (c is not ICanvasRaycastFilter filter || (c is Behaviour { enabled: false }))
                {
                    continue;
                }
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups)
                    {
                        continue;
                    }
                    if (group.ignoreParentGroups)
                    {
                        ignoreGroups = true;
                    }
                }
                if (!filter.IsRaycastLocationValid(sp, eventCamera))
                {
                    return false;
                }
            }
            if (t.gameObject.GetComponent<Canvas>() is { overrideSorting: true })
            {
                continueUp = false;
            }
            if (!continueUp)
            {
                break;
            }
        }
        return true;
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>A local point snapped to a whole screen pixel when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point) => AttachedObject is null ? point : RectTransformUtility.PixelAdjustPoint(point, transform, canvas);

    /// <summary>Fades the transition colour to <paramref name="targetColor"/> (alpha too when asked).</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        Color to = _tint;
        if (useRGB)
        {
            to.r = targetColor.r;
            to.g = targetColor.g;
            to.b = targetColor.b;
        }
        if (useAlpha)
        {
            to.a = targetColor.a;
        }
        if (duration <= 0f || EngineHost.Current is null)
        {
            _tint = to;
            _fadeDuration = 0f;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = to;
        _fadeTime = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        UISystem.For(EngineHost.Require()).AddFade(this);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    // Advances a running crossfade; false when it has ended.
    internal bool StepFade(float dt, float unscaledDt)
    {
        if (_fadeDuration <= 0f)
        {
            return false;
        }
        _fadeTime += _fadeUnscaled ? unscaledDt : dt;
        float t = Mathf.Clamp01(_fadeTime / _fadeDuration);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f)
        {
            _fadeDuration = 0f;
            return false;
        }
        return true;
    }

    /// <summary>Builds the mesh: a quad over the rectangle in the graphic's colour unless overridden.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        vh.AddQuad(GetPixelAdjustedRect(), new Rect(0f, 0f, 1f, 1f), color);
    }

    /// <summary>The texture a triangle starting at this vertex samples; null draws nothing.</summary>
    internal virtual Texture? TextureForVertex(int vertexIndex) => mainTexture;

    // The mesh of this frame, after the mesh modifiers on the object.
    internal VertexHelper BuildMesh()
    {
        VertexHelper vh = s_scratch;
        vh.Clear();
        OnPopulateMesh(vh);
        foreach (Component c in gameObject.GetComponents<Component>())
        {
            if (c is IMeshModifier m && c is not Behaviour { isActiveAndEnabled: false })
            {
                try
                {
                    m.ModifyMesh(vh);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, c);
                }
            }
        }
        return vh;
    }

    private sealed class DefaultUIMaterial
    {
        public Material Material { get; } = new(Shader.Find("UI/Default") ?? throw new InvalidOperationException("The shader UI/Default is missing."))
        {
            name = "Default UI Material",
        };
    }
}
