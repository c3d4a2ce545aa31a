/*
 * Lets a user paint with the pointer into an off-screen texture that a quad on the same object
 * shows. Init must run first, from Start when isAutoInit is set or by the caller: it fixes the
 * canvas size, then makes the texture, quad and materials from it. Drawing and ClickDraw both turn
 * a screen point into canvas pixels through ToUV and stamp into m_rt with m_penMat, while
 * m_canvasMat shows m_rt on the quad. EndDraw must close a stroke, or the next one is joined to
 * it. Dispose drops what Init made and lets Init run again.
 */
using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// The first-generation painter: it makes its own materials from two shaders, its own quad and
/// renderer on its object, sizes its canvas from the source picture, and releases everything
/// when disposed. Painting itself is the brush painter's.
/// </summary>
public sealed partial class RenderTexturePainter : MonoBehaviour
{
    private static readonly int s_sourceTex = Shader.PropertyToID("_SourceTex");
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_renderTex = Shader.PropertyToID("_RenderTex");
    private static readonly int s_maskTex = Shader.PropertyToID("_MaskTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    public string m_SortingLayerName = "Default";
    public int m_SortingOrder;
    public bool useSourceTexSize = true;
    public int m_canvasWidth = 512;
    public int m_canvasHeight = 512;
    public Color m_canvasColor = new(1f, 1f, 1f, 0f);
    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public Texture? penTex;
    public Texture? m_sourceTex;
    public Texture? m_maskTex;
    public Shader? m_paintShader;
    public Shader? m_scribbleShader;
    public int m_cullMode = 2;
    public Color m_penColor = new(1f, 0f, 0f, 1f);
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool m_isEraser;
    public bool isAutoInit;
    public bool isAutoDestroy = true;
    public bool isShowSource;
    public RenderTexture? m_rt;
    public Material? m_penMat;
    public Material? m_canvasMat;
    public int m_colorfulIndex = 1;
    public float m_colorfulTime;
    /// <summary>
    /// Held in canvas pixels with y counted from the top, not in screen coordinates, and meaningful
    /// only while m_isDrawing is true.
    /// </summary>
    public Vector3 m_prevMousePosition;
    public bool m_isDrawing;
    /// <summary>
    /// The part of the canvas, in 0 to 1 coordinates, where ClickDraw accepts a point; Drawing does
    /// not consult it.
    /// </summary>
    public Rect m_uv = new(0f, 0f, 1f, 1f);

    private bool _inited;
    private bool _warnedStep;

    /// <summary>
    /// Registration has to come before Shader.Find looks the default shaders up by name, and a
    /// static constructor runs before the first instance exists.
    /// </summary>
    static RenderTexturePainter() => PaintShaders.Register();

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value;
            if (GetComponent<MeshRenderer>() is { } r)
            {
                r.sortingLayerName = value;
            }
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            if (GetComponent<MeshRenderer>() is { } r)
            {
                r.sortingOrder = value;
            }
        }
    }

    public int canvasWidth
    {
        get => m_canvasWidth;
        set
        {
            // Before Init only the field changes, and Init replaces it with the picture's width
            // when useSourceTexSize is set and a picture is given.
            m_canvasWidth = value;
            if (m_rt is not null)
            {
                m_rt.width = value;
            }
        }
    }

    public int canvasHeight
    {
        get => m_canvasHeight;
        set
        {
            m_canvasHeight = value;
            if (m_rt is not null)
            {
                m_rt.height = value;
            }
        }
    }

    public Color canvasColor
    {
        get => m_canvasColor;
        set
        {
            m_canvasColor = value;
            m_canvasMat?.SetColor(s_color, value);
        }
    }

    public float canvasAlpha
    {
        get => m_canvasColor.a;
        set
        {
            m_canvasColor.a = value;
            m_canvasMat?.SetFloat(PenBlend.Alpha, value);
        }
    }

    public Texture? sourceTexture
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            m_canvasMat?.SetTexture(s_sourceTex, value);
        }
    }

    public Texture? maskTexture
    {
        get => m_maskTex;
        set
        {
            m_maskTex = value;
            m_canvasMat?.SetTexture(s_maskTex, value);
        }
    }

    public Shader? paintShader
    {
        get => m_paintShader;
        // Init reads the shader when it makes the materials, so a change on a running painter
        // shows only after Dispose and another Init.
        set => m_paintShader = value;
    }

    public Shader? scribbleShader
    {
        get => m_scribbleShader;
        set => m_scribbleShader = value;
    }

    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    public bool isErase
    {
        get => m_isEraser;
        set
        {
            // Before Init the flag is only stored, since Init picks the eraser blend itself;
            // afterwards the existing pen material is switched and the canvas is not cleared.
            if (m_isEraser == value)
            {
                return;
            }
            m_isEraser = value;
            if (_inited && m_penMat is not null)
            {
                BrushModel.ApplyPen(m_penMat, Model, m_isEraser);
            }
        }
    }

    public RenderTexture? renderTexture => m_rt;
    public Material? penMat => m_penMat;
    public Material? canvasMat => m_canvasMat;

    private BrushModel.Kind Model => paintType switch
    {
        PaintType.Scribble => BrushModel.Kind.Scribble,
        PaintType.DrawLine or PaintType.DrawColorfulLine => BrushModel.Kind.Line,
        PaintType.None => BrushModel.Kind.None,
        _ => BrushModel.Kind.Other,
    };

    // Unset shaders fall back to the painting room's own.
    private Shader PaintShaderOrDefault => m_paintShader ?? Shader.Find(PaintShaders.Pen)!;

    private Shader ScribbleShaderOrDefault => m_scribbleShader ?? Shader.Find(PaintShaders.Scribble)!;

    protected override void Start()
    {
        if (isAutoInit)
        {
            Init();
        }
    }

    protected override void OnDestroy()
    {
        if (isAutoDestroy)
        {
            Dispose();
        }
    }

    /// <summary>A new material of the shader with the blend, colour, cut-off, alpha and cull mode set.</summary>
    public Material CreateMat(Shader shader, Color c, float src, float dst, float alpha = 1f, float cutoff = 0f)
    {
        ArgumentNullException.ThrowIfNull(shader);
        var m = new Material(shader);
        PenBlend.Set(m, src, dst);
        m.SetColor(s_color, c);
        m.SetFloat(PenBlend.Cutoff, cutoff);
        m.SetFloat(PenBlend.Alpha, alpha);
        m.SetFloat(PenBlend.CullMode, m_cullMode);
        return m;
    }

    /// <summary>Once: canvas size, render texture, canvas material and quad, pen material, first clear.</summary>
    public void Init()
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        if (useSourceTexSize && m_sourceTex is not null)
        {
            m_canvasWidth = m_sourceTex.width;
            m_canvasHeight = m_sourceTex.height;
        }
        m_rt = PaintTextures.Create(m_canvasWidth, m_canvasHeight, mipmap: false, FilterMode.Trilinear);
        switch (paintType)
        {
            case PaintType.DrawLine or PaintType.DrawColorfulLine:
                m_canvasColor = Color.white;
                // The line models show their texture as premultiplied colour. A red pen at alpha
                // 0.5 blended over transparent black leaves red 0.5, already scaled by alpha, so
                // the canvas uses One for the source; SrcAlpha would darken it a second time.
                m_canvasMat = CreateMat(PaintShaderOrDefault, Color.white, BlendCode.One, BlendCode.OneMinusSrcAlpha, 1f, 0f);
                BuildQuad(m_canvasMat);
                m_canvasMat.SetTexture(s_mainTex, m_rt);
                break;
            case PaintType.Scribble:
                // With the default shader the painted texture's alpha decides where the picture
                // shows. The cut-off lets the GLSL drop pixels whose final alpha is below 0.02.
                m_canvasMat = CreateMat(ScribbleShaderOrDefault, m_canvasColor, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha, 1f, 0.02f);
                BuildQuad(m_canvasMat);
                m_canvasMat.SetTexture(s_sourceTex, m_sourceTex);
                m_canvasMat.SetTexture(s_renderTex, m_rt);
                break;
            default:
                m_canvasMat = CreateMat(PaintShaderOrDefault, m_canvasColor, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha, 1f, 0.02f);
                BuildQuad(m_canvasMat);
                m_canvasMat.SetTexture(s_mainTex, m_rt);
                break;
        }
        if (m_maskTex is not null)
        {
            m_canvasMat.SetTexture(s_maskTex, m_maskTex);
        }
        Shader paint = PaintShaderOrDefault;
        // The eraser is tested first and so overrides the paint type. Its Zero and
        // OneMinusSrcAlpha blend adds no colour and scales down what is there: a stamp of alpha
        // 0.25 leaves 0.75 of the canvas value.
        if (m_isEraser)
        {
            m_canvasColor.a = 1f;
            m_penMat = CreateMat(paint, m_penColor, BlendCode.Zero, BlendCode.OneMinusSrcAlpha, 1f, 0.01f);
        }
        else if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine)
        {
            m_penMat = CreateMat(paint, m_penColor, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha, m_penColor.a, 0f);
        }
        else if (paintType == PaintType.None)
        {
            m_penMat = CreateMat(paint, m_penColor, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha, 1f, 0.01f);
        }
        else if (paintType == PaintType.Scribble)
        {
            m_canvasColor.a = 0f;
            // Adding with One lets overlapping strokes build up the mask instead of replacing it;
            // the default scribble shader reads that mask from the alpha.
            m_penMat = CreateMat(paint, m_penColor, BlendCode.SrcAlpha, BlendCode.One, 1f, 0.01f);
        }
        if (isShowSource && m_sourceTex is not null)
        {
            BrushStroke.Copy(m_sourceTex, m_rt);
        }
        else
        {
            ResetCanvas();
        }
    }

    private void BuildQuad(Material material)
    {
        // Components already on the object are reused, and Dispose later destroys them as well, so
        // nothing else should rely on them.
        MeshFilter filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = PainterQuad.Build(filter.sharedMesh, m_canvasWidth, m_canvasHeight);
        MeshRenderer renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.sortingLayerName = m_SortingLayerName;
        renderer.sortingOrder = m_SortingOrder;
    }

    /// <summary>Continues the stroke to this screen point.</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null, bool drawOutside = false)
    {
        if (!_inited || m_rt is null)
        {
            return;
        }
        Vector2 uv = ToUV(screenPos, camera);
        // Canvas pixels count y from the top while uv counts from the bottom, hence the flip: on a
        // 512 by 512 canvas uv (0.25, 0.75) becomes (128, 128).
        var c = new Vector3(uv.x * m_canvasWidth, m_canvasHeight - (uv.y * m_canvasHeight), 0f);
        if (!m_isDrawing)
        {
            // The first point of a stroke becomes its own predecessor, so the segment has zero
            // length and no line runs from the previous stroke.
            m_prevMousePosition = c;
            m_isDrawing = true;
        }
        if (paintType == PaintType.DrawColorfulLine)
        {
            // Cycle changes m_penColor through the reference, so it has to run before the colour
            // is copied to the material and passed to Segment.
            Painter.Cycle(ref m_penColor, ref m_colorfulIndex, ref m_colorfulTime, paintColorful, colorChangeRate);
        }
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine && m_penMat is not null)
        {
            m_penMat.color = m_penColor;
        }
        // Segment stands before the _warnedStep test so that it still runs for every point after
        // the warning has been given; swapping them would stop the drawing.
        if (m_penMat is not null &&
            !BrushModel.Segment(m_rt, m_penMat, penTex, useVectorGraphic, brushScale, drawLerpDamp, new Vector2(m_prevMousePosition.x, m_prevMousePosition.y),
                new Vector2(c.x, c.y), m_penColor, drawOutside) && !_warnedStep)
        {
            _warnedStep = true;
            Debug.LogWarning("RenderTexturePainter: stamping needs brushScale, drawLerpDamp and the pen texture size above zero; the stroke draws nothing.");
        }
        m_prevMousePosition = c;
    }

    public void EndDraw() => m_isDrawing = false;

    /// <summary>One stamp where the point falls, when it falls on the canvas.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? rt = null)
    {
        pen ??= penTex;
        drawMat ??= m_penMat;
        rt ??= m_rt;
        Vector2 uv = ToUV(screenPos, camera);
        // The range includes its lower edge and excludes its upper one. Writing it as a negated
        // whole also rejects NaN, which a zero canvas size can give, because comparisons with NaN
        // are false.
        if (!(uv.x >= m_uv.xMin && uv.x < m_uv.xMax && uv.y >= m_uv.yMin && uv.y < m_uv.yMax) || pen is null || drawMat is null || rt is null)
        {
            return;
        }
        var centre = new Vector2(uv.x * m_canvasWidth, m_canvasHeight - (uv.y * m_canvasHeight));
        float sw = pen.width * penScale, sh = pen.height * penScale;
        // With a widened m_uv the centre may lie off the canvas. At uv.x -0.1 on 512 pixels it is
        // at -51.2: a 64 pixel stamp ends at -19.2 and is skipped, a 128 pixel one reaches 12.8
        // and is drawn.
        if (!new Rect(centre.x - (sw * 0.5f), centre.y - (sh * 0.5f), sw, sh).Overlaps(new Rect(0f, 0f, m_canvasWidth, m_canvasHeight)))
        {
            return;
        }
        if (m_penMat is not null)
        {
            m_penMat.color = m_penColor;
        }
        BrushStroke.Stamp(rt, pen, drawMat, centre, sw, sh);
    }

    /// <summary>Clears to the canvas colour: opaque in eraser mode, transparent otherwise, transparent black in the line models.</summary>
    public void ResetCanvas()
    {
        if (m_rt is null)
        {
            return;
        }
        // The stored alpha is ignored: canvas colour (1, 1, 1, 0.3) clears to alpha 1 for an
        // eraser and to 0 for Scribble. The eraser test comes first, so an erasing line model is
        // opaque as well.
        Color c = m_isEraser
            ? new Color(m_canvasColor.r, m_canvasColor.g, m_canvasColor.b, 1f)
            : paintType is PaintType.DrawLine or PaintType.DrawColorfulLine
                ? new Color(0f, 0f, 0f, 0f)
                : new Color(m_canvasColor.r, m_canvasColor.g, m_canvasColor.b, 0f);
        BrushStroke.Clear(m_rt, c);
    }

    public void ClearCanvas()
    {
        if (m_rt is not null)
        {
            BrushStroke.Clear(m_rt, new Color(0f, 0f, 0f, 0f));
        }
    }

    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.None) || m_rt is null)
        {
            return;
        }
        // Completion is opposite in the two modes: an eraser has wiped the cover away, so alpha
        // goes to 0, while a scribble has uncovered the picture, so it is copied in. Without a
        // picture the second case changes nothing.
        if (m_isEraser)
        {
            BrushStroke.Clear(m_rt, new Color(m_canvasColor.r, m_canvasColor.g, m_canvasColor.b, 0f));
        }
        else if (m_sourceTex is not null)
        {
            BrushStroke.Copy(m_sourceTex, m_rt);
        }
    }

    /// <summary>Resets and releases the render texture; destroys the quad's mesh holder, its renderer and both materials.</summary>
    public void Dispose()
    {
        if (m_rt is not null)
        {
            // ResetCanvas needs the texture, so it runs before the release; the null then makes
            // Drawing and ResetCanvas return early.
            ResetCanvas();
            m_rt.Release();
            m_rt = null;
        }
        if (GetComponent<MeshFilter>() is { } filter)
        {
            Destroy(filter);
        }
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            Destroy(renderer);
        }
        if (m_penMat is not null)
        {
            Destroy(m_penMat);
            m_penMat = null;
        }
        if (m_canvasMat is not null)
        {
            Destroy(m_canvasMat);
            m_canvasMat = null;
        }
        _inited = false;
    }

    // Always the camera's screen-to-world conversion into the object's local space, 100 pixels a unit, the canvas centred.
    private Vector2 ToUV(Vector3 screenPos, Camera? camera)
    {
        camera ??= Camera.main;
        // With neither a given camera nor a main one, the point is taken as a world position
        // already.
        Vector3 world = camera ? camera!.ScreenToWorldPoint(screenPos) : screenPos;
        Vector3 p = transform.InverseTransformPoint(world);
        // Local 0 is the centre, 0.5: with a width of 512, p.x 1.28 gives (128 + 256) / 512 =
        // 0.75. Nothing is clamped, so points beside the quad fall outside 0 to 1 and callers must
        // cope.
        return new Vector2(((p.x * 100f) + (m_canvasWidth / 2f)) / m_canvasWidth, ((p.y * 100f) + (m_canvasHeight / 2f)) / m_canvasHeight);
    }
}
