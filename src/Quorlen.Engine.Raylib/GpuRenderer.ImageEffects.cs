using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;
using Raylib_cs;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Cameras with image effects: the camera draws into an off-screen picture on the GPU, the
/// effects' blits to the screen draw that picture through their material's twin over the
/// camera's viewport, and whatever the GPU cannot draw goes through the rasterizer. The
/// camera's canvases are drawn over the result.
/// </summary>
internal sealed partial class GpuRenderer : IBlitHandler
{
    private GpuRenderTarget? _picture;
    private GpuTexture? _softwarePicture;
    private CameraPass? _effectPass;
    private RenderTexture? _heldSource;

    /// <summary>Draws the rasterizer made for the window, counted for tests and diagnostics.</summary>
    public int SoftwareDraws { get; private set; }

    /// <summary>Whether every item of the pass draws on the GPU, so its picture can stay there.</summary>
    private bool PassDrawsOnGpu(CameraPass pass)
    {
        foreach (RenderItem item in pass.Items)
        {
            if (!item.Material.IsDestroyed && !DrawsOnGpu(item.Material))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Binds the off-screen picture, the size of the pass's viewport in window pixels, as the target.</summary>
    private void BeginPicture(CameraPass pass)
    {
        (_, _, int w, int h) = ViewportPixels(pass.PixelRect);
        if (_picture is null || _picture.IsFreed || _picture.Width != w || _picture.Height != h)
        {
            _picture?.Dispose();
            _picture = new GpuRenderTarget(Resources, w, h);
        }
        Flush();
        Rlgl.EnableFramebuffer(_picture.FramebufferId);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        ForgetTarget();
    }

    private void EndPicture(CameraPass pass)
    {
        Flush();
        Rlgl.DisableFramebuffer();
        ForgetTarget();
        SetViewport(pass.PixelRect);
    }

    // The next viewport and clip are set again whatever they were.
    private void ForgetTarget()
    {
        _viewport = (-1, -1, -1, -1);
        _scissor = (-1, -1, -1, -1);
        _hasProjection = false;
    }

    /// <summary>Runs the camera's effects on its picture, with this renderer taking the blits to the screen.</summary>
    private void RunEffects(CameraPass pass)
    {
        GpuRenderTarget picture = _picture!;
        RenderTexture source = RenderTexture.GetTemporary(picture.Width, picture.Height);
        GraphicsDevice device = GraphicsDevice.Current;
        IBlitHandler? outer = device.BlitHandler;
        device.BlitHandler = this;
        _effectPass = pass;
        _heldSource = source;
        try
        {
            ImageEffects.Run(pass.Camera, source, null, pass.PixelRect);
        }
        finally
        {
            device.BlitHandler = outer;
            _effectPass = null;
            _heldSource = null;
            RenderTexture.ReleaseTemporary(source);
        }
    }

    /// <summary>
    /// A blit during a camera's effects. Into a render texture it is the rasterizer's (the picture
    /// is read back first when it is the source); onto the screen it is drawn here.
    /// </summary>
    public bool TryBlit(Texture? source, RenderTexture? dest, Material? material, Vector2 scale, Vector2 offset)
    {
        if (_effectPass is not { } pass)
        {
            return false;
        }
        bool held = source is not null && ReferenceEquals(source, _heldSource);
        if (dest is not null)
        {
            if (held)
            {
                ReadBackPicture();
            }
            return false;
        }
        Material? m = material is { IsDestroyed: false } ? material : null;
        if (m is not null && source is not null)
        {
            // As the rasterizer's blit does: the source becomes the material's picture.
            m.mainTexture = source;
        }
        uint texture = held ? _picture!.TextureId : _textures.Get(source).Id;
        var uv0 = new Vec2(offset.x, offset.y);
        var uv1 = new Vec2(offset.x + scale.x, offset.y + scale.y);
        if (m is null)
        {
            DrawOverViewport(pass.PixelRect, texture, ReplaceStyle, uv0, uv1);
        }
        else if (m.shader.Program is ModulateShader && GpuStyle.TryFrom(m, null, source, out GpuStyle style))
        {
            DrawOverViewport(pass.PixelRect, texture, style, uv0, uv1);
        }
        else if (TwinProgram(m.shader.Program) is { } program)
        {
            var props = new MaterialProperties(m);
            UseTwin(program, m.shader.Program, props, Matrix4x4.identity);
            DrawOverViewport(pass.PixelRect, texture, TwinStyle(m.shader.Program, props, source), uv0, uv1);
            UseModulate();
        }
        else
        {
            BlitInSoftware(pass, source, held, m, scale, offset);
        }
        return true;
    }

    // A material without a twin: the rasterizer draws the blit into a picture of the viewport, which the window then shows.
    private void BlitInSoftware(CameraPass pass, Texture? source, bool held, Material material, Vector2 scale, Vector2 offset)
    {
        SoftwareDraws++;
        if (held)
        {
            ReadBackPicture();
        }
        (_, _, int w, int h) = ViewportPixels(pass.PixelRect);
        RenderTexture temp = RenderTexture.GetTemporary(w, h);
        GraphicsDevice device = GraphicsDevice.Current;
        IBlitHandler? handler = device.BlitHandler;
        device.BlitHandler = null;
        try
        {
            device.Blit(source, temp, material, scale, offset);
        }
        finally
        {
            device.BlitHandler = handler;
        }
        DrawOverViewport(pass.PixelRect, _textures.Get(temp).Id, ReplaceStyle, Vec2.Zero, Vec2.One);
        RenderTexture.ReleaseTemporary(temp);
    }

    // The effects read the picture on the CPU from here on.
    private void ReadBackPicture()
    {
        if (_heldSource is { } source && _picture is { } picture)
        {
            Flush();
            picture.ReadInto(WindowBackend.DrawingSurface(source)!);
            _heldSource = null;
        }
    }

    /// <summary>
    /// A camera with effects whose scene the GPU cannot draw whole: the rasterizer draws it, effects
    /// and all, into the CPU screen, and the window shows that part of it.
    /// </summary>
    private void DrawPassInSoftware(CameraPass pass)
    {
        SoftwareDraws++;
        _cpuScene.RenderPass(pass);
        PixelSurface screen = GraphicsDevice.Current.ScreenSurface;
        Rect r = pass.PixelRect;
        int x0 = Math.Clamp((int)MathF.Round(r.x), 0, screen.Width), y0 = Math.Clamp((int)MathF.Round(r.y), 0, screen.Height);
        int w = Math.Clamp((int)MathF.Round(r.width), 1, Math.Max(1, screen.Width - x0)), h = Math.Clamp((int)MathF.Round(r.height), 1, Math.Max(1, screen.Height - y0));
        var part = new uint[w * h];
        for (int row = 0; row < h && y0 + row < screen.Height; row++)
        {
            screen.Row(y0 + row).Slice(x0, Math.Min(w, screen.Width - x0)).CopyTo(part.AsSpan(row * w, w));
        }
        if (_softwarePicture is null || _softwarePicture.IsFreed || _softwarePicture.Width != w || _softwarePicture.Height != h)
        {
            _softwarePicture?.Dispose();
            _softwarePicture = new GpuTexture(Resources, w, h, part);
        }
        else
        {
            _softwarePicture.Update(part);
        }
        DrawOverViewport(r, _softwarePicture.Id, ReplaceStyle, Vec2.Zero, Vec2.One);
        SetViewport(null);
        DrawCanvases(CanvasRendering.CollectDrawLists(pass.Camera));
    }

    private static GpuStyle ReplaceStyle
    {
        get
        {
            RenderState replace = RenderState.Opaque;
            replace.ZWrite = false;
            replace.ZTest = CompareFunction.Always;
            return new GpuStyle(null, Vec4.One, new Vec4(1f, 1f, 0f, 0f), useVertexColor: true, premultiply: false, replace);
        }
    }

    // A picture over the whole of a screen rectangle, with its texture coordinates from uv0 (bottom left) to uv1.
    private void DrawOverViewport(Rect screenRect, uint texture, in GpuStyle style, Vec2 uv0, Vec2 uv1)
    {
        SetViewport(screenRect);
        SetProjection(Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f));
        Span<GpuVertex> q = Scratch(4);
        q[0] = new GpuVertex(new Vec3(0f, 0f, 0f), new Vec2(uv0.X, uv0.Y), Vec4.One);
        q[1] = new GpuVertex(new Vec3(0f, 1f, 0f), new Vec2(uv0.X, uv1.Y), Vec4.One);
        q[2] = new GpuVertex(new Vec3(1f, 1f, 0f), new Vec2(uv1.X, uv1.Y), Vec4.One);
        q[3] = new GpuVertex(new Vec3(1f, 0f, 0f), new Vec2(uv1.X, uv0.Y), Vec4.One);
        DrawTextured(texture, q, s_quad, style, depth: false);
        Flush();
    }

    /// <summary>A part of the design area given in screen pixels, in whole window pixels (x, y from the top left).</summary>
    private (int X, int Y, int W, int H) ViewportPixels(Rect screenRect)
    {
        Vector2 topLeft = Box.ToWindow(screenRect.xMin, Box.DesignHeight - screenRect.yMax);
        return ((int)MathF.Round(topLeft.x), (int)MathF.Round(topLeft.y),
            Math.Max(1, (int)MathF.Round(screenRect.width * Box.Scale)), Math.Max(1, (int)MathF.Round(screenRect.height * Box.Scale)));
    }
}
