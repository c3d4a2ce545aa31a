
namespace Quorlen.Engine.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> with the rasterizer: each camera clears and fills its render
/// texture, or the device's screen surface. Headless runs and tests render frames with it and
/// save them as PNG.
/// </summary>
public sealed class SceneRasterizer
{
    private readonly RenderList _list = new();

    /// <summary>Builds this frame's list and draws it; returns the screen surface.</summary>
    public PixelSurface RenderFrame()
    {
        _list.Build();
        Render(_list);
        return GraphicsDevice.Current.ScreenSurface;
    }

    public void RenderCamera(Camera camera)
    {
        _list.Build(camera);
        Render(_list);
    }

    public void Render(RenderList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        GraphicsDevice device = GraphicsDevice.Current;
        foreach (CameraPass pass in list.Passes)
        {
            // The screen has a depth buffer; a render texture has one when it was made with depth bits.
            PixelSurface surface = pass.Target is { } rt ? rt.SurfaceForDrawing() : device.ScreenSurface;
            Rect r = pass.PixelRect;
            var target = new RasterTarget(surface, r.x, surface.Height - (r.y + r.height), r.width, r.height);
            Clear(surface, target, pass);
            Camera.current = pass.Camera;
            try
            {
                foreach (RenderItem item in pass.Items)
                {
                    if (item.Material.IsDestroyed || item.Mesh.IsDestroyed)
                    {
                        continue;
                    }
                    FragmentPass fp = item.Material.BindPass(item.Properties);
                    device.DrawMesh(target, item.Mesh, item.LocalToWorld, pass.View, pass.Projection, fp, item.SubMesh);
                }
            }
            finally
            {
                Camera.current = null;
            }
            surface.MarkChanged();
        }
    }

    private static void Clear(PixelSurface surface, in RasterTarget target, CameraPass pass)
    {
        bool color = pass.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        bool depth = pass.ClearFlags != CameraClearFlags.Nothing;
        uint c = PixelSurface.Pack(pass.BackgroundColor);
        bool whole = target.ClipX0 == 0 && target.ClipY0 == 0 && target.ClipX1 == surface.Width && target.ClipY1 == surface.Height;
        if (whole)
        {
            surface.Clear(color, c, depth);
            return;
        }
        for (int y = target.ClipY0; y < target.ClipY1; y++)
        {
            int row = surface.Height - 1 - y;
            if (color)
            {
                surface.Row(row)[target.ClipX0..target.ClipX1].Fill(c);
            }
            if (depth && surface.Depth is { } d)
            {
                d.AsSpan((row * surface.Width) + target.ClipX0, target.ClipX1 - target.ClipX0).Fill(1f);
            }
        }
        if (depth)
        {
            surface.DepthWritten = false;
        }
    }

    /// <summary>Renders a frame and writes the screen surface as a PNG file (through a temporary file beside it).</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PixelSurface s = RenderFrame();
        PngFiles.Write(path, PngFiles.Encode(s));
    }
}
