using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Painting;

/// <summary>
/// Paints finger strokes into a render texture that a canvas material shows. In the scribble
/// models the strokes paint a mask revealing the source picture; in the line models the strokes
/// are the picture. Scripts call <see cref="Drawing"/> on every touch move, <see cref="EndDraw"/>
/// on touch up and <see cref="ClickDraw"/> for single stamps.
/// </summary>
public sealed class Painter : MonoBehaviour
{
    private static readonly int s_sourceTex = Shader.PropertyToID("_SourceTex");
    private static readonly int s_renderTex = Shader.PropertyToID("_RenderTex");
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    public PaintType paintType = PaintType.Scribble;

    /// <summary>Strokes as solid capsules instead of stamps of the pen texture.</summary>
    public bool useVectorGraphic = true;

    public bool m_renderTexMipmap;
    public Texture? m_sourceTex;
    public int m_renderTexWidth = 256;
    public int m_renderTexHeight = 256;
    public Color m_penColor = new(1f, 1f, 1f, 1f);

    /// <summary>Scale of the pen texture; in vector mode without a pen texture, the stroke radius in pixels.</summary>
    public float brushScale = 1f;

    /// <summary>Stamp spacing as a fraction of the stamp size.</summary>
    public float drawLerpDamp = 0.02f;

    public bool m_isEraser;
    public bool m_isUGUI;
    public Color[]? paintColorful;

    /// <summary>Cycles per second of the colour drift in <see cref="PaintType.DrawColorfulLine"/>.</summary>
    public float colorChangeRate = 1f;

    public bool isAutoInit;

    /// <summary>Kept for scripts; it changes nothing here.</summary>
    public bool isAutoDestroy = true;

    public bool isShowSource;
    public Material? penMat;
    public Material? canvasMat;
    public Material? canvasMat2;
    public RenderTexture? m_rt;
    public RenderTexture? m_rt2;
    public bool m_inited;
    public int m_colorfulIndex = 1;
    public float m_colorfulTime;
    public Vector3 m_prevMousePosition;
    public bool m_isDrawing;
    public Rect m_uv = new(0f, 0f, 1f, 1f);
    public Color m_canvasColor = new(1f, 1f, 1f, 0f);
    public MeshCollider[]? m_colliders;

    /// <summary>The picture's regions; with <see cref="clipToRegion"/> a stroke paints only inside the region where it began.</summary>
    public RegionMap? regionMap;

    public bool clipToRegion;

    /// <summary>Pixels around a press within which a small region is taken for the one meant.</summary>
    public float regionForgiveRadius = 20f;

    /// <summary>Regions under this many pixels count as small for the forgiving press.</summary>
    public int smallRegionArea = 6000;

    /// <summary>The region the current stroke (or the last tap) is kept in; 0 when nothing is clipped.</summary>
    public int m_strokeRegion;

    private bool _warnedStep;
    private bool _warnedClip;
    private uint[] _clipSaved = [];
    private Material? _stickerMat;

    static Painter() => PaintShaders.Register();

    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            if (canvasMat2 is not null)
            {
                canvasMat2.SetTexture(s_sourceTex, value);
            }
            else if (canvasMat is not null)
            {
                canvasMat.SetTexture(s_sourceTex, value);
            }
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

    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    /// <summary>Eraser mode; after Init a change rewrites the pen's blend state at once.</summary>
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
            if (m_inited)
            {
                ApplyPenBlend();
            }
        }
    }

    public int renderTexWidth => m_renderTexWidth;
    public int renderTexHeight => m_renderTexHeight;
    public bool isInited => m_inited;

    protected override void Start()
    {
        if (isAutoInit)
        {
            Init();
        }
    }

    /// <summary>One-time set-up: render textures, canvas material textures, the pen's blend state, the first clear.</summary>
    public void Init()
    {
        if (m_inited)
        {
            return;
        }
        if (penMat is null || canvasMat is null)
        {
            Debug.LogError("Pen And CanvasMat is Null.");
            return;
        }
        m_inited = true;
        if (canvasMat.HasProperty(s_color))
        {
            m_canvasColor = canvasMat.GetColor(s_color);
        }
        if (paintType == PaintType.ScribbleOverlay)
        {
            if (canvasMat2 is null)
            {
                Debug.LogError("canvasMat2 is Null.");
                return;
            }
            m_rt ??= PaintTextures.Create(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap);
            canvasMat.SetTexture(s_mainTex, m_rt);
            if (m_rt2 is null)
            {
                m_rt2 = PaintTextures.Create(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap);
                BrushStroke.Clear(m_rt2, new Color(0f, 0f, 0f, 0f));
            }
            canvasMat2.SetTexture(s_sourceTex, m_sourceTex);
            canvasMat2.SetTexture(s_renderTex, m_rt2);
            PenBlend.Set(penMat, BlendCode.SrcAlpha, BlendCode.OneMinusSrcAlpha);
            PenBlend.Set(canvasMat2, BlendCode.One, BlendCode.Zero);
        }
        else
        {
            m_rt ??= PaintTextures.Create(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap);
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture(s_sourceTex, m_sourceTex);
                canvasMat.SetTexture(s_renderTex, m_rt);
            }
            else
            {
                canvasMat.mainTexture = m_rt;
            }
            // Switching the eraser there and back applies the blend table.
            isErase = !m_isEraser;
            isErase = !m_isEraser;
        }
        if (m_isUGUI && GetComponent<RawImage>() is { } image)
        {
            image.texture = m_rt;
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

    /// <summary>Continues the stroke to this point (a screen point, or with posIsUV a point in the painter's local space).</summary>
    public void Drawing(Vector3 screenPosOrUV, Camera? camera, RenderTexture? rt, bool drawOutside = false, bool posIsUV = false)
    {
        if (!m_inited || !TryGetUV(screenPosOrUV, camera, posIsUV, out Vector2 uv))
        {
            return;
        }
        var c = new Vector3(uv.x * m_renderTexWidth, m_renderTexHeight - (uv.y * m_renderTexHeight), 0f);
        if (!m_isDrawing)
        {
            m_prevMousePosition = c;
            m_isDrawing = true;
            RenderTexture? into = rt ?? m_rt;
            m_strokeRegion = into is null ? RegionMap.None : PickRegion(into, c.x * into.width / m_renderTexWidth, c.y * into.height / m_renderTexHeight);
        }
        if (paintType == PaintType.DrawColorfulLine)
        {
            Cycle(ref m_penColor, ref m_colorfulIndex, ref m_colorfulTime, paintColorful, colorChangeRate);
        }
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine && penMat is not null)
        {
            penMat.color = m_penColor;
        }
        RenderTexture? target = rt ?? m_rt;
        if (target is not null && penMat is not null)
        {
            Segment(target, m_prevMousePosition, c, drawOutside);
        }
        m_prevMousePosition = c;
    }

    /// <summary>Ends the stroke: the next Drawing starts a new one.</summary>
    public void EndDraw() => m_isDrawing = false;

    /// <summary>One stamp of the pen where the point falls, when it falls inside <see cref="m_uv"/> (the unit rectangle, right and top edges out).</summary>
    public void ClickDraw(Vector3 screenPosOrUV, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? rt = null,
        bool posIsUV = false)
    {
        camera ??= Camera.main;
        pen ??= penMat?.mainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        if (!TryGetUV(screenPosOrUV, camera, posIsUV, out Vector2 uv) || !(uv.x >= m_uv.xMin && uv.x < m_uv.xMax && uv.y >= m_uv.yMin && uv.y < m_uv.yMax))
        {
            return;
        }
        if (penMat is not null)
        {
            penMat.color = m_penColor;
        }
        if (pen is null || drawMat is null || rt is null)
        {
            return;
        }
        var centre = new Vector2(uv.x * rt.width, rt.height - (uv.y * rt.height));
        float sw = pen.width * penScale, sh = pen.height * penScale;
        m_strokeRegion = PickRegion(rt, centre.x, centre.y);
        (int X0, int Y0, int X1, int Y1) kept = SaveForClip(rt, centre.x - (sw * 0.5f), centre.y - (sh * 0.5f), centre.x + (sw * 0.5f), centre.y + (sh * 0.5f));
        BrushStroke.Stamp(rt, pen, drawMat, centre, sw, sh);
        RestoreOutsideRegion(rt, kept);
    }

    /// <summary>
    /// The canvas pixel under a screen point (or with posIsUV a point in local space), y down
    /// from the top; false when the point is off the canvas.
    /// </summary>
    public bool TryGetCanvasPixel(Vector3 screenPosOrUV, Camera? camera, out Vector2 pixel, bool posIsUV = false)
    {
        pixel = default;
        if (!TryGetUV(screenPosOrUV, camera ?? Camera.main, posIsUV, out Vector2 uv) || !(uv.x >= 0f && uv.x < 1f && uv.y >= 0f && uv.y < 1f))
        {
            return false;
        }
        pixel = new Vector2(uv.x * m_renderTexWidth, m_renderTexHeight - (uv.y * m_renderTexHeight));
        return true;
    }

    /// <summary>
    /// A picture stamped over the canvas at its own colours, centred under the point, never kept
    /// to a region; false when the point is off the canvas.
    /// </summary>
    public bool DrawSticker(Vector3 screenPosOrUV, Camera? camera, Texture? sticker, float width, float height, bool posIsUV = false)
    {
        if (!m_inited || sticker is null || m_rt is null || !(width > 0f) || !(height > 0f) || !TryGetCanvasPixel(screenPosOrUV, camera, out Vector2 p, posIsUV))
        {
            return false;
        }
        _stickerMat ??= new Material(Shader.Find("UI/Default")!);
        var centre = new Vector2(p.x * m_rt.width / m_renderTexWidth, p.y * m_rt.height / m_renderTexHeight);
        BrushStroke.Stamp(m_rt, sticker, _stickerMat, centre, width, height);
        return true;
    }

    /// <summary>All of rt drawn into otherRt with the material (the pen by default), in rt's pixel size.</summary>
    public void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? drawMat = null)
    {
        drawMat ??= penMat;
        if (rt is null || otherRt is null || drawMat is null)
        {
            return;
        }
        BrushStroke.Draw(rt, otherRt, drawMat);
    }

    public void ResetCanvas() => ResetCanvas(m_rt);

    /// <summary>Clears to the start state: everything painted in eraser mode, nothing otherwise.</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        if (rt is null)
        {
            return;
        }
        Color c = m_isEraser
            ? new Color(m_canvasColor.r, m_canvasColor.g, m_canvasColor.b, 1f)
            : paintType is PaintType.DrawLine or PaintType.DrawColorfulLine
                ? new Color(0f, 0f, 0f, 0f)
                : new Color(m_canvasColor.r, m_canvasColor.g, m_canvasColor.b, 0f);
        BrushStroke.Clear(rt, c);
    }

    /// <summary>Clears to transparent black.</summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt is not null)
        {
            BrushStroke.Clear(rt, new Color(0f, 0f, 0f, 0f));
        }
    }

    /// <summary>Copies the texture into the render texture, scaled to fit.</summary>
    public void ShowTexture(Texture? texture)
    {
        if (texture is not null && m_rt is not null)
        {
            BrushStroke.Copy(texture, m_rt);
        }
    }

    /// <summary>The finished state of the scribble models: all revealed, or in eraser mode all cleared.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.ScribbleOverlay or PaintType.None) || m_rt is null)
        {
            return;
        }
        if (m_isEraser)
        {
            BrushStroke.Clear(m_rt, new Color(m_canvasColor.r, m_canvasColor.g, m_canvasColor.b, 0f));
        }
        else
        {
            ShowTexture(m_sourceTex);
        }
    }

    /// <summary>Sets the blend factors, colour, cut-off and alpha of a material and returns it.</summary>
    public Material? SetMat(Material? m, Shader? shader, Color c, float src, float dst, float alpha = 1f, float cutoff = 0f)
    {
        if (m is null)
        {
            if (shader is null)
            {
                return null;
            }
            m = new Material(shader);
        }
        else if (shader is not null)
        {
            m.shader = shader;
        }
        PenBlend.Set(m, src, dst);
        m.SetColor(s_color, c);
        m.SetFloat(PenBlend.Cutoff, cutoff);
        m.SetFloat(PenBlend.Alpha, alpha);
        return m;
    }

    private BrushModel.Kind Model => paintType switch
    {
        PaintType.Scribble or PaintType.ScribbleOverlay => BrushModel.Kind.Scribble,
        PaintType.DrawLine or PaintType.DrawColorfulLine => BrushModel.Kind.Line,
        PaintType.None => BrushModel.Kind.None,
        _ => BrushModel.Kind.Other,
    };

    private void ApplyPenBlend()
    {
        if (penMat is not null)
        {
            BrushModel.ApplyPen(penMat, Model, m_isEraser);
        }
    }

    private void Segment(RenderTexture rt, Vector3 prev, Vector3 cur, bool drawOutside)
    {
        Texture? pen = penMat!.mainTexture;
        float reach = useVectorGraphic ? (pen is not null ? brushScale * pen.width * 0.5f : brushScale) : (pen is null ? 0f : Math.Max(pen.width, pen.height) * brushScale * 0.5f);
        (int X0, int Y0, int X1, int Y1) kept = prev == cur ? default
            : SaveForClip(rt, Math.Min(prev.x, cur.x) - reach, Math.Min(prev.y, cur.y) - reach, Math.Max(prev.x, cur.x) + reach, Math.Max(prev.y, cur.y) + reach);
        DrawSegment(rt, prev, cur, drawOutside);
        RestoreOutsideRegion(rt, kept);
    }

    // The region a stroke beginning at this pixel of rt (y from the top) stays in; 0 when strokes are not kept to regions.
    private int PickRegion(RenderTexture rt, float x, float yFromTop)
    {
        if (!clipToRegion || regionMap is not { } map)
        {
            return RegionMap.None;
        }
        if (map.Width != rt.width || map.Height != rt.height)
        {
            if (!_warnedClip)
            {
                _warnedClip = true;
                Debug.LogWarning($"Painter: the region map is {map.Width} x {map.Height} and the canvas {rt.width} x {rt.height}; strokes are not kept to regions.");
            }
            return RegionMap.None;
        }
        return map.Pick(new Vector2(x, yFromTop), regionForgiveRadius, smallRegionArea);
    }

    // Keeps the pixels a draw may touch (x, y from the top, a margin for soft edges) when the
    // draw is kept to a region; the rectangle kept, in surface rows, empty when nothing is.
    private (int X0, int Y0, int X1, int Y1) SaveForClip(RenderTexture rt, float left, float top, float right, float bottom)
    {
        if (m_strokeRegion == RegionMap.None || regionMap is not { } map || map.Width != rt.width || map.Height != rt.height || rt.surface is not { } surface)
        {
            return default;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(left) - 2), x1 = Math.Min(rt.width, (int)MathF.Ceiling(right) + 2);
        int y0 = Math.Max(0, rt.height - (int)MathF.Ceiling(bottom) - 2), y1 = Math.Min(rt.height, rt.height - (int)MathF.Floor(top) + 2);
        if (x0 >= x1 || y0 >= y1)
        {
            return default;
        }
        int w = x1 - x0;
        if (_clipSaved.Length < w * (y1 - y0))
        {
            _clipSaved = new uint[w * (y1 - y0)];
        }
        Span<uint> px = surface.Pixels;
        for (int y = y0; y < y1; y++)
        {
            px.Slice((y * rt.width) + x0, w).CopyTo(_clipSaved.AsSpan((y - y0) * w, w));
        }
        return (x0, y0, x1, y1);
    }

    // Puts back what the draw changed outside the stroke's region.
    private void RestoreOutsideRegion(RenderTexture rt, (int X0, int Y0, int X1, int Y1) kept)
    {
        if (kept.X1 <= kept.X0 || regionMap is not { } map || rt.surface is not { } surface)
        {
            return;
        }
        Span<uint> px = surface.Pixels;
        ReadOnlySpan<ushort> ids = map.Ids;
        ushort region = (ushort)m_strokeRegion;
        int w = kept.X1 - kept.X0;
        for (int y = kept.Y0; y < kept.Y1; y++)
        {
            int at = (y * rt.width) + kept.X0;
            Span<uint> row = px.Slice(at, w);
            ReadOnlySpan<ushort> rowIds = ids.Slice(at, w);
            ReadOnlySpan<uint> saved = _clipSaved.AsSpan((y - kept.Y0) * w, w);
            for (int x = 0; x < w; x++)
            {
                if (rowIds[x] != region)
                {
                    row[x] = saved[x];
                }
            }
        }
    }

    private void DrawSegment(RenderTexture rt, Vector3 prev, Vector3 cur, bool drawOutside)
    {
        if (!BrushModel.Segment(rt, penMat!, penMat!.mainTexture, useVectorGraphic, brushScale, drawLerpDamp, new Vector2(prev.x, prev.y), new Vector2(cur.x, cur.y),
            m_penColor, drawOutside) && !_warnedStep)
        {
            _warnedStep = true;
            Debug.LogWarning("Painter: stamping needs brushScale, drawLerpDamp and the pen texture size above zero; the stroke draws nothing.");
        }
    }

    // Touch to texture coordinates; false when nothing is to be drawn (a ray-cast miss also ends the stroke).
    private bool TryGetUV(Vector3 position, Camera? camera, bool posIsUV, out Vector2 uv)
    {
        uv = default;
        if (m_colliders is { Length: > 0 } colliders)
        {
            camera ??= Camera.main;
            if (camera is null || !Physics.Raycast(camera.ScreenPointToRay(position), out RaycastHit hit))
            {
                m_isDrawing = false;
                return false;
            }
            if (Array.IndexOf(colliders, hit.collider as MeshCollider) < 0)
            {
                return false;
            }
            uv = hit.textureCoord;
            return true;
        }
        Vector3 p = posIsUV ? position : transform.InverseTransformPoint(camera ? camera!.ScreenToWorldPoint(position) : position);
        var size = new Vector2(m_renderTexWidth, m_renderTexHeight);
        if (m_isUGUI)
        {
            Vector2 pivot = transform is RectTransform rect ? rect.pivot : new Vector2(0.5f, 0.5f);
            uv = new Vector2((p.x + (pivot.x * size.x)) / size.x, (p.y + (pivot.y * size.y)) / size.y);
        }
        else
        {
            uv = new Vector2(((p.x * 100f) + (size.x / 2f)) / size.x, ((p.y * 100f) + (size.y / 2f)) / size.y);
        }
        return true;
    }

    /// <summary>
    /// One step of the colour drift: the colour moves towards the list's colour at the index by
    /// frame time times the rate; past a whole cycle the index moves on, wrapping.
    /// </summary>
    internal static void Cycle(ref Color color, ref int index, ref float time, Color[]? colours, float rate)
    {
        if (colours is not { Length: > 0 })
        {
            return;
        }
        index = ((index % colours.Length) + colours.Length) % colours.Length;
        float f = Time.deltaTime * rate;
        color = Color.Lerp(color, colours[index], f);
        time += f;
        if (time > 1f)
        {
            time = 0f;
            index = (index + 1) % colours.Length;
        }
    }
}
