using System.Runtime.InteropServices;
using Quorlen.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlBlendMode = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using Vec2 = System.Numerics.Vector2;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Draws into the window through the batch renderer: one GLSL program per shader twin, blend and
/// depth state from the engine's render state, the app's design area as the viewport. State
/// changes flush the batch, so what was queued is drawn with the state it was queued under.
/// </summary>
internal sealed unsafe partial class GpuRenderer
{
    private readonly GpuTextureCache _textures;
    private readonly GpuShader? _modulate;
    private Matrix4x4 _projection;
    private bool _hasProjection;
    private RenderState? _state;
    private float _cutoff = float.NaN;
    private float _premultiply = float.NaN;
    private bool _depthEnabled;
    private (int X, int Y, int W, int H) _scissor;
    private (int X, int Y, int W, int H) _viewport;

    public GpuRenderer(NativeResourceSet resources, GpuTextureCache textures)
    {
        Resources = resources;
        _textures = textures;
        _modulate = GpuShader.Compile(resources, "modulate", GlslSources.Vertex, GlslSources.Modulate);
    }

    public NativeResourceSet Resources { get; }
    public GpuTextureCache Textures => _textures;

    /// <summary>The design area's place in the window this frame.</summary>
    public Letterbox Box { get; private set; }

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>False when the GPU refused the modulate program; every material is then drawn in software.</summary>
    public bool HasTwins => _modulate is not null;

    /// <summary>Starts a frame inside BeginDrawing: black window, the design area as viewport and clip.</summary>
    public void BeginFrame(Letterbox box, int windowWidth, int windowHeight)
    {
        Box = box;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        _hasProjection = false;
        _state = null;
        _cutoff = _premultiply = float.NaN;
        _depthEnabled = false;
        _scissor = (-1, -1, -1, -1);
        Rlgl.DisableDepthTest();
        // The engine's shaders draw both faces, and a y-down projection turns every winding over.
        Rlgl.DisableBackfaceCulling();
        Rl.ClearBackground(RlColor.Black);
        (int x, int y, int w, int h) = BoxPixels();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, windowHeight - (y + h), w, h);
        _viewport = (x, y, w, h);
        SetScissor(x, y, w, h);
        if (_modulate is not null)
        {
            Rl.BeginShaderMode(_modulate.Shader);
        }
    }

    /// <summary>Draws what is queued and gives the window back to raylib's defaults.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        if (_modulate is not null)
        {
            Rl.EndShaderMode();
        }
        Rl.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Rlgl.Viewport(0, 0, WindowWidth, WindowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, WindowWidth, WindowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The clip matrix vertices go through; a change draws what was queued first.</summary>
    public void SetProjection(Matrix4x4 projection)
    {
        if (_hasProjection && projection == _projection)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToNumerics(projection));
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        _projection = projection;
        _hasProjection = true;
    }

    /// <summary>Design pixels with y down from the top, as interface canvases and notices draw.</summary>
    public void UseDesignPixels() => SetProjection(DesignPixelMatrix(Box.DesignWidth, Box.DesignHeight));

    public static Matrix4x4 DesignPixelMatrix(int width, int height) => Matrix4x4.Ortho(0f, width, height, 0f, -1f, 100f);

    /// <summary>Clips drawing to a rectangle of design pixels (y down), or to the whole design area.</summary>
    public void SetClip(Rect? designRect)
    {
        (int bx, int by, int bw, int bh) = BoxPixels();
        if (designRect is not { } r)
        {
            SetScissor(bx, by, bw, bh);
            return;
        }
        Vector2 a = Box.ToWindow(r.xMin, r.yMin), b = Box.ToWindow(r.xMax, r.yMax);
        int x0 = Math.Clamp((int)MathF.Round(a.x), bx, bx + bw), y0 = Math.Clamp((int)MathF.Round(a.y), by, by + bh);
        int x1 = Math.Clamp((int)MathF.Round(b.x), bx, bx + bw), y1 = Math.Clamp((int)MathF.Round(b.y), by, by + bh);
        SetScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Clears depth, and colour when asked, inside the current clip.</summary>
    public void Clear(Color color, bool clearColor)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
        if (!clearColor)
        {
            Rlgl.ColorMask(false, false, false, false);
        }
        // Clearing depth needs depth writes on; the next draw sets its own state again.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        _state = null;
    }

    /// <summary>
    /// Queues triangles (three indices each) with a style. Vertex colours are multiplied by the
    /// tint (replaced by it when the style ignores vertex colours); coordinates get the tiling and offset.
    /// </summary>
    public void Draw(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> triangles, in GpuStyle style, bool depth = true)
    {
        if (_modulate is null || triangles.Length < 3)
        {
            return;
        }
        uint texture = _textures.Get(style.Texture).Id;
        DrawTextured(texture, vertices, triangles, style, depth);
    }

    /// <summary>As <see cref="Draw"/> with a GPU texture of raylib's own (a font atlas) instead of the style's.</summary>
    public void DrawTextured(uint textureId, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<int> triangles, in GpuStyle style, bool depth)
    {
        if (_modulate is null || triangles.Length < 3)
        {
            return;
        }
        ApplyState(style.State, depth);
        ApplyProgram(style.State.Cutoff, style.Premultiply);
        Vec4 tint = style.Tint;
        Vec4 st = style.ScaleOffset;
        var scale = new Vec2(st.X, st.Y);
        var offset = new Vec2(st.Z, st.W);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            ref readonly GpuVertex a = ref vertices[triangles[i]];
            ref readonly GpuVertex b = ref vertices[triangles[i + 1]];
            ref readonly GpuVertex c = ref vertices[triangles[i + 2]];
            // The batch draws quads; a triangle is a quad whose last corner repeats.
            Emit(a, tint, scale, offset, style.UseVertexColor);
            Emit(b, tint, scale, offset, style.UseVertexColor);
            Emit(c, tint, scale, offset, style.UseVertexColor);
            Emit(c, tint, scale, offset, style.UseVertexColor);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws everything queued so far.</summary>
    public static void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>The window's pixels as a surface (bottom row first), read after what was queued is drawn.</summary>
    public PixelSurface ReadWindow() => ReadRegion(0, 0, WindowWidth, WindowHeight);

    /// <summary>Pixels of a window rectangle (x, y from the top left) as an opaque surface, bottom row first.</summary>
    public static PixelSurface ReadRegion(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int ww = Rl.GetRenderWidth(), wh = Rl.GetRenderHeight();
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var surface = new PixelSurface(width, height);
        byte* top = Rlgl.ReadScreenPixels(ww, wh);
        try
        {
            // The read comes top row first; surfaces keep the bottom row first.
            var all = new ReadOnlySpan<uint>(top, ww * wh);
            for (int row = 0; row < height; row++)
            {
                int sy = y + row;
                Span<uint> dst = surface.Row(height - 1 - row);
                if (sy < 0 || sy >= wh)
                {
                    continue;
                }
                int x0 = Math.Max(0, x), x1 = Math.Min(ww, x + width);
                if (x1 > x0)
                {
                    all.Slice((sy * ww) + x0, x1 - x0).CopyTo(dst[(x0 - x)..]);
                }
                // The screen is opaque whatever alpha blending left in the framebuffer.
                foreach (ref uint p in dst)
                {
                    p |= 0xFF000000u;
                }
            }
        }
        finally
        {
            Rl.MemFree(top);
        }
        return surface;
    }

    /// <summary>The design area in whole window pixels (x, y from the top left).</summary>
    public (int X, int Y, int W, int H) BoxPixels() =>
        ((int)Box.X, (int)Box.Y, Math.Max(1, (int)MathF.Round(Box.Width)), Math.Max(1, (int)MathF.Round(Box.Height)));

    private void SetScissor(int x, int y, int w, int h)
    {
        if (_scissor == (x, y, w, h))
        {
            return;
        }
        Rl.BeginScissorMode(x, y, w, h);
        _scissor = (x, y, w, h);
    }

    private static void Emit(in GpuVertex v, Vec4 tint, Vec2 scale, Vec2 offset, bool useVertexColor)
    {
        Vec4 c = useVertexColor ? v.Color * tint : tint;
        Rlgl.Color4ub(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
        Vec2 uv = (v.Uv * scale) + offset;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    private void ApplyProgram(float cutoff, bool premultiply)
    {
        float p = premultiply ? 1f : 0f;
        if (cutoff == _cutoff && p == _premultiply)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _modulate!.SetFloat("cutoff", cutoff);
        _modulate.SetFloat("premultiply", p);
        _cutoff = cutoff;
        _premultiply = p;
    }

    private void ApplyState(RenderState s, bool depth)
    {
        bool depthTest = depth && s.ZTest is not (CompareFunction.Always or CompareFunction.Disabled);
        if (_state is { } current && current == s && _depthEnabled == depthTest)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlFactor(s.SrcBlend), GlFactor(s.DstBlend), GlFactor(s.SrcBlendAlpha), GlFactor(s.DstBlendAlpha),
            GlEquation(s.Op), GlEquation(s.Op));
        Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }
        if (depth && s.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        _state = s;
        _depthEnabled = depthTest;
    }

    internal static int GlFactor(Rendering.BlendMode f) => f switch
    {
        Rendering.BlendMode.Zero => 0,
        Rendering.BlendMode.One => 1,
        Rendering.BlendMode.DstColor => 0x0306,
        Rendering.BlendMode.SrcColor => 0x0300,
        Rendering.BlendMode.OneMinusDstColor => 0x0307,
        Rendering.BlendMode.SrcAlpha => 0x0302,
        Rendering.BlendMode.OneMinusSrcColor => 0x0301,
        Rendering.BlendMode.DstAlpha => 0x0304,
        Rendering.BlendMode.OneMinusDstAlpha => 0x0305,
        Rendering.BlendMode.SrcAlphaSaturate => 0x0308,
        Rendering.BlendMode.OneMinusSrcAlpha => 0x0303,
        _ => 1,
    };

    internal static int GlEquation(BlendOp op) => op switch
    {
        BlendOp.Subtract => 0x800A,
        BlendOp.ReverseSubtract => 0x800B,
        BlendOp.Min => 0x8007,
        BlendOp.Max => 0x8008,
        _ => 0x8006,
    };

    internal static System.Numerics.Matrix4x4 ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    internal static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
