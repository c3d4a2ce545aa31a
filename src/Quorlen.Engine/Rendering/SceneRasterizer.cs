using Quorlen.Engine.UI;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Draws a <see cref="RenderList"/> with the rasterizer: each camera clears and fills its render
/// texture, or the device's screen surface. Headless runs and tests render frames with it and
/// save them as PNG. A camera that draws into a render texture draws the interface canvases seen
/// through it too, among its renderers; for the screen that is left to whoever draws the canvases
/// (<see cref="CanvasRendering"/>) unless <see cref="DrawCanvases"/> is set.
/// </summary>
public sealed class SceneRasterizer
{
    private readonly RenderList _list = new();

    /// <summary>
    /// Whether the canvases seen through each screen camera are drawn within its pass too; the
    /// overlay canvases (<c>CanvasRendering.CollectDrawLists(null)</c>) then finish the frame.
    /// </summary>
    public bool DrawCanvases { get; set; }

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
        foreach (CameraPass pass in list.Passes)
        {
            RenderPass(pass);
        }
    }

    /// <summary>
    /// Draws one camera's pass of a built list, with its drawing messages and image effects (a
    /// window backend hands it the passes it leaves to the CPU).
    /// </summary>
    public void RenderPass(CameraPass pass)
    {
        GraphicsDevice device = GraphicsDevice.Current;
        RenderEvents.CameraMessage(pass.Camera, "OnPreRender");
        // The screen has a depth buffer; a render texture has one when it was made with depth bits.
        PixelSurface final = pass.Target is { } rt ? rt.SurfaceForDrawing() : device.ScreenSurface;
        Rect r = pass.PixelRect;
        // A camera with image effects draws into a picture of its viewport, which the effects
        // then carry into its target; its canvases go over the result.
        RenderTexture? picture = ImageEffects.Has(pass.Camera)
            ? RenderTexture.GetTemporary(Math.Max(1, (int)MathF.Round(r.width)), Math.Max(1, (int)MathF.Round(r.height)), 24)
            : null;
        PixelSurface surface = picture?.SurfaceForDrawing() ?? final;
        RasterTarget target = picture is null
            ? new RasterTarget(surface, r.x, surface.Height - (r.y + r.height), r.width, r.height)
            : new RasterTarget(surface);
        Clear(surface, target, pass);
        IReadOnlyList<CanvasDrawList> canvases = pass.Target is not null || DrawCanvases ? CanvasRendering.CollectDrawLists(pass.Camera) : [];
        int[] canvasAt = picture is not null ? [.. canvases.Select(_ => int.MaxValue)] : [.. canvases.Select(c => c.ItemsDrawnBefore(pass.Items))];
        int nextCanvas = 0;
        Camera.current = pass.Camera;
        try
        {
            for (int i = 0; i < pass.Items.Count; i++)
            {
                nextCanvas = DrawCanvasesUpTo(final, canvases, canvasAt, nextCanvas, i);
                RenderItem item = pass.Items[i];
                if (item.Material.IsDestroyed || item.Mesh.IsDestroyed)
                {
                    continue;
                }
                FragmentPass fp = item.Material.BindPass(item.Properties);
                device.DrawMesh(target, item.Mesh, item.LocalToWorld, pass.View, pass.Projection, fp, item.SubMesh);
            }
            if (picture is null)
            {
                DrawCanvasesUpTo(final, canvases, canvasAt, nextCanvas, int.MaxValue);
            }
        }
        finally
        {
            Camera.current = null;
        }
        surface.MarkChanged();
        RenderEvents.AfterScene(pass.Camera);
        if (picture is not null)
        {
            ImageEffects.Run(pass.Camera, picture, pass.Target, r);
            RenderTexture.ReleaseTemporary(picture);
            DrawCanvasesUpTo(final, canvases, canvasAt, 0, int.MaxValue);
            final.MarkChanged();
        }
    }

    // Draws the canvases that come before the pass's item at the index; returns the first one left.
    private static int DrawCanvasesUpTo(PixelSurface surface, IReadOnlyList<CanvasDrawList> canvases, int[] at, int next, int itemIndex)
    {
        int end = next;
        while (end < canvases.Count && at[end] <= itemIndex)
        {
            end++;
        }
        if (end > next)
        {
            CanvasRendering.Render(surface, canvases.Skip(next).Take(end - next).ToList());
        }
        return end;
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
