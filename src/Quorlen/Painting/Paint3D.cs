/*
 * Turns touches on a mesh into brush strokes in a render texture. Init runs once and connects the
 * source picture, render textures and materials; until it succeeds, Drawing does nothing. Each
 * Drawing call then ray-casts the touch, converts the hit to a canvas pixel and joins it to the
 * previous one through BrushModel.Segment, until EndDraw or a miss breaks the stroke. m_isDrawing
 * and m_prevMousePosition carry the stroke between calls, while ClickDraw stamps once without
 * touching either.
 */
using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// The brush painter on a 3D object: a touch is ray-cast into the scene, and where it hits the
/// object's mesh collider, the hit's texture coordinate is painted into the render texture the
/// canvas material holds as "_RenderTex".
/// </summary>
public sealed partial class Paint3D : MonoBehaviour
{
    private static readonly int s_sourceTex = Shader.PropertyToID("_SourceTex");
    private static readonly int s_renderTex = Shader.PropertyToID("_RenderTex");
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");

    /// <summary>
    /// The name resolves to the enum nested in this class, not the namespace's PaintType: DrawLine
    /// is 1 here but 2 there, so raw numbers cannot be swapped between the two painters.
    /// </summary>
    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public bool m_renderTexMipmap;
    public Texture? m_sourceTex;
    /// <summary>
    /// Width and height are read only when Init creates a texture; one assigned beforehand keeps
    /// its own size, and painting scales by the target's real size.
    /// </summary>
    public int m_renderTexWidth = 256;
    public int m_renderTexHeight = 256;

    /// <summary>The pen colour, a content setting (there is no property for it here).</summary>
    public Color m_penColor = new(1f, 1f, 1f, 1f);

    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    public bool m_isEraser;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;
    public bool isAutoDestroy = true;
    public bool isShowSource;
    public Material? penMat;
    public Material? canvasMat;
    /// <summary>
    /// When set, it selects the overlay set-up in Init and receives the source picture in place of
    /// canvasMat.
    /// </summary>
    public Material? canvasMat2;
    public RenderTexture? m_rt;
    public RenderTexture? m_rt2;
    public bool m_inited;
    /// <summary>
    /// Painter.Cycle blends the pen colour towards this entry of paintColorful, wrapping the index
    /// into range; a null or empty list leaves the colour unchanged.
    /// </summary>
    public int m_colorfulIndex = 1;
    public float m_colorfulTime;
    /// <summary>
    /// Holds canvas pixels with y counted from the top, not a screen position.
    /// </summary>
    public Vector3 m_prevMousePosition;
    public bool m_isDrawing;

    /// <summary>The one mesh collider painted on; the object's own when none is assigned.</summary>
    public MeshCollider? m_Collider;

    private bool _warnedStep;

    static Paint3D() => PaintShaders.Register();

    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            // Follows Init's choice of material, so a picture swapped later reaches the one that
            // shows it.
            m_sourceTex = value;
            (canvasMat2 ?? canvasMat)?.SetTexture(s_sourceTex, value);
        }
    }

    public RenderTexture? renderTexture
    {
        get => m_rt;
        set
        {
            m_rt = value;
            canvasMat?.SetTexture(s_renderTex, value);
        }
    }

    public RenderTexture? renderTexture2
    {
        get => m_rt2;
        set
        {
            m_rt2 = value;
            canvasMat2?.SetTexture(s_renderTex, value);
        }
    }

    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (m_isEraser == value)
            {
                return;
            }
            m_isEraser = value;
            // Before Init the flag is only stored; the set-up without canvasMat2 applies it to the
            // pen itself.
            if (m_inited)
            {
                ApplyPenBlend();
            }
        }
    }

    public bool isInited => m_inited;

    protected override void Start()
    {
        if (m_Collider is null)
        {
            m_Collider = GetComponent<MeshCollider>();
        }
        if (m_Collider is null)
        {
            Debug.LogError("MeshCollider 不能为null!");
            return;
        }
        if (isAutoInit)
        {
            Init();
        }
    }

    /// <summary>One-time set-up from the source picture: render textures, canvas textures, the pen's blend, the first clear.</summary>
    public void Init()
    {
        if (m_inited)
        {
            return;
        }
        if (m_sourceTex is null)
        {
            Debug.LogError("m_sourceTex 不能为null!");
            return;
        }
        // Set only after the source check, so a call that failed for want of a picture can be
        // repeated once one is assigned.
        m_inited = true;
        if (canvasMat2 is not null)
        {
            m_rt ??= PaintTextures.Create(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap);
            canvasMat?.SetTexture(s_mainTex, m_rt);
            // Only a texture made here is cleared; one supplied by the caller keeps its content.
            if (m_rt2 is null)
            {
                m_rt2 = PaintTextures.Create(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap);
                BrushStroke.Clear(m_rt2, new Color(0f, 0f, 0f, 0f));
            }
            canvasMat2.SetTexture(s_sourceTex, m_sourceTex);
            canvasMat2.SetTexture(s_renderTex, m_rt2);
            if (penMat is not null)
            {
                PenBlend.Set(penMat, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha);
            }
            // One and Zero make the layer replace what is beneath it: source × 1 + destination ×
            // 0.
            PenBlend.Set(canvasMat2, BlendCode.One, BlendCode.Zero);
        }
        else
        {
            m_rt ??= PaintTextures.Create(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap);
            canvasMat?.SetTexture(s_sourceTex, m_sourceTex);
            canvasMat?.SetTexture(s_renderTex, m_rt);
            ApplyPenBlend();
        }
        if (isShowSource)
        {
            ShowTexture(m_sourceTex);
        }
        else
        {
            ResetCanvas();
        }
    }

    /// <summary>Continues the stroke where the touch hits the collider, in the canvas material's "_RenderTex".</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null, Material? canvasMaterial = null)
    {
        if (!m_inited)
        {
            return;
        }
        canvasMaterial ??= canvasMat;
        // The target comes from the material, not from m_rt, so passing another material paints
        // into whichever render texture that one holds.
        if (canvasMaterial?.GetTexture(s_renderTex) is not RenderTexture target)
        {
            return;
        }
        camera ??= Camera.main;
        if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(screenPos), out RaycastHit hit) || hit.collider != m_Collider || m_Collider is null)
        {
            // Ending the stroke on a miss or on another collider keeps the next hit from being
            // joined to the last point by a line across the gap.
            m_isDrawing = false;
            return;
        }
        Vector2 uv = hit.textureCoord;
        // Texture coordinates count y from the bottom and the canvas from the top, hence the flip:
        // uv (0.25, 0.25) on a 256 x 256 target gives pixel (64, 192).
        var c = new Vector3(uv.x * target.width, target.height - (uv.y * target.height), 0f);
        // A new stroke starts with both ends of its segment at the touch, so nothing links it to
        // the previous stroke.
        if (!m_isDrawing)
        {
            m_prevMousePosition = c;
            m_isDrawing = true;
        }
        if (paintType == PaintType.DrawColorfulLine)
        {
            // Runs before the colour is copied to the pen, so this segment already uses the
            // drifted colour. The step depends on frame time, so calling Drawing twice in a frame
            // advances it twice.
            Painter.Cycle(ref m_penColor, ref m_colorfulIndex, ref m_colorfulTime, paintColorful, colorChangeRate);
        }
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine && penMat is not null)
        {
            penMat.color = m_penColor;
        }
        // Segment comes before the _warnedStep test so that every call still tries to draw; the
        // flag only limits the warning to one per component.
        if (penMat is not null &&
            !BrushModel.Segment(target, penMat, penMat.mainTexture, useVectorGraphic, brushScale, drawLerpDamp, new Vector2(m_prevMousePosition.x, m_prevMousePosition.y),
                new Vector2(c.x, c.y), m_penColor, drawOutside: true) && !_warnedStep)
        {
            _warnedStep = true;
            Debug.LogWarning("Paint3D: stamping needs brushScale, drawLerpDamp and the pen texture size above zero; the stroke draws nothing.");
        }
        m_prevMousePosition = c;
    }

    public void EndDraw() => m_isDrawing = false;

    /// <summary>One stamp where the touch hits any collider, in the pen colour already on the material.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? rt = null)
    {
        camera ??= Camera.main;
        pen ??= penMat?.mainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        // Neither m_inited nor m_Collider is consulted; what matters is a hit, a pen texture, a
        // material and a target, the last three falling back to penMat and m_rt.
        if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(screenPos), out RaycastHit hit) || pen is null || drawMat is null || rt is null)
        {
            return;
        }
        Vector2 uv = hit.textureCoord;
        // The stamp is sized in target pixels: a pen 64 wide at penScale 0.5 covers 32, whatever
        // the canvas size.
        BrushStroke.Stamp(rt, pen, drawMat, new Vector2(uv.x * rt.width, rt.height - (uv.y * rt.height)), pen.width * penScale, pen.height * penScale);
    }

    public void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? drawMat = null)
    {
        drawMat ??= penMat;
        if (rt is not null && otherRt is not null && drawMat is not null)
        {
            BrushStroke.Draw(rt, otherRt, drawMat);
        }
    }

    public void ResetCanvas() => ResetCanvas(m_rt);

    /// <summary>Clears to black: opaque in eraser mode, transparent otherwise.</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        if (rt is not null)
        {
            BrushStroke.Clear(rt, new Color(0f, 0f, 0f, m_isEraser ? 1f : 0f));
        }
    }

    /// <summary>
    /// Unlike ResetCanvas, it ignores eraser mode and leaves alpha at 0.
    /// </summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt is not null)
        {
            BrushStroke.Clear(rt, new Color(0f, 0f, 0f, 0f));
        }
    }

    public void ShowTexture(Texture? texture)
    {
        if (texture is not null && m_rt is not null)
        {
            BrushStroke.Copy(texture, m_rt);
        }
    }

    private void ApplyPenBlend()
    {
        if (penMat is null)
        {
            return;
        }
        // Both line types share one blend, since they differ only in how the pen colour changes; a
        // number outside the enum becomes Other.
        BrushModel.Kind kind = paintType switch
        {
            PaintType.Scribble => BrushModel.Kind.Scribble,
            PaintType.DrawLine or PaintType.DrawColorfulLine => BrushModel.Kind.Line,
            PaintType.None => BrushModel.Kind.None,
            _ => BrushModel.Kind.Other,
        };
        BrushModel.ApplyPen(penMat, kind, m_isEraser, factorA: false);
    }
}
