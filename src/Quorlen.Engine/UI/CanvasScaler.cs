using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// Sets the scale factor of its canvas: constant, or from the screen against a reference resolution
/// (matching width or height on a logarithmic blend, expanding so the whole reference stays
/// visible, or shrinking so it fills the screen).
/// </summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    [SerializeField]
    private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;

    [SerializeField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    [SerializeField]
    private Vector2 m_ReferenceResolution = new(800f, 600f);

    [SerializeField]
    private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float m_MatchWidthOrHeight;

    [SerializeField]
    private Unit m_PhysicalUnit = Unit.Points;

    [SerializeField]
    private float m_FallbackScreenDPI = 96f;

    [SerializeField]
    private float m_DefaultSpriteDPI = 96f;

    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set
        {
            m_UiScaleMode = value;
            Handle();
        }
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set
        {
            m_ReferencePixelsPerUnit = value;
            Handle();
        }
    }

    public float scaleFactor
    {
        get => m_ScaleFactor;
        set
        {
            m_ScaleFactor = Math.Max(0.01f, value);
            Handle();
        }
    }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            m_ReferenceResolution = new Vector2(Math.Max(1e-5f, value.x), Math.Max(1e-5f, value.y));
            Handle();
        }
    }

    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set
        {
            m_ScreenMatchMode = value;
            Handle();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set
        {
            m_MatchWidthOrHeight = Mathf.Clamp01(value);
            Handle();
        }
    }

    public Unit physicalUnit
    {
        get => m_PhysicalUnit;
        set => m_PhysicalUnit = value;
    }

    public float fallbackScreenDPI
    {
        get => m_FallbackScreenDPI;
        set => m_FallbackScreenDPI = value;
    }

    public float defaultSpriteDPI
    {
        get => m_DefaultSpriteDPI;
        set => m_DefaultSpriteDPI = Math.Max(1f, value);
    }

    /// <summary>The scale factor for a screen size under the current settings.</summary>
    public float ScaleFactorFor(Vector2 screenSize)
    {
        switch (m_UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                Vector2 reference = m_ReferenceResolution;
                switch (m_ScreenMatchMode)
                {
                    case ScreenMatchMode.Expand:
                        return Math.Min(screenSize.x / reference.x, screenSize.y / reference.y);
                    case ScreenMatchMode.Shrink:
                        return Math.Max(screenSize.x / reference.x, screenSize.y / reference.y);
                    default:
                        // Blending in log space makes a match of 0.5 treat halving and doubling alike.
                        float logWidth = MathF.Log2(screenSize.x / reference.x);
                        float logHeight = MathF.Log2(screenSize.y / reference.y);
                        return MathF.Pow(2f, Mathf.Lerp(logWidth, logHeight, m_MatchWidthOrHeight));
                }
            case ScaleMode.ConstantPhysicalSize:
                float dpi = Screen.dpi > 0f ? Screen.dpi : m_FallbackScreenDPI;
                float unitsPerInch = m_PhysicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Points => 72f,
                    _ => 6f,
                };
                return dpi / unitsPerInch;
            default:
                return m_ScaleFactor;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Handle();
    }

    protected override void OnDisable()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.scaleFactor = 1f;
            canvas.referencePixelsPerUnit = 100f;
        }
        base.OnDisable();
    }

    /// <summary>Applies the factor to the canvas (from the pixels it covers); runs when enabled, when settings change and every frame.</summary>
    public void Handle()
    {
        if (!isActiveAndEnabled || GetComponent<Canvas>() is not { } canvas || !canvas.isRootCanvas)
        {
            return;
        }
        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            canvas.referencePixelsPerUnit = m_ReferencePixelsPerUnit;
            return;
        }
        // A camera canvas covers its camera's view, which need not be the whole screen.
        canvas.scaleFactor = ScaleFactorFor(canvas.PixelSize);
        canvas.referencePixelsPerUnit = m_UiScaleMode == ScaleMode.ConstantPhysicalSize
            ? m_ReferencePixelsPerUnit * m_DefaultSpriteDPI / (Screen.dpi > 0f ? Screen.dpi : m_FallbackScreenDPI) * canvas.scaleFactor
            : m_ReferencePixelsPerUnit;
    }
}
