using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private readonly RenderList _list = new();
    private readonly SceneRasterizer _cpuScene = new();
    private readonly List<int> _canvasAt = [];

    /// <summary>
    /// The frame's render list: each camera in depth order clears and draws its items with their
    /// materials, and the canvases seen through it among them (as the scene rasterizer orders
    /// them). A camera with a target texture draws on the CPU, canvases included, because render
    /// textures are CPU surfaces the rest of the engine reads; the window shows them when they are
    /// drawn. The overlay canvases are left for after every camera.
    /// </summary>
    public void DrawScene()
    {
        _list.Build();
        foreach (CameraPass pass in _list.Passes)
        {
            if (pass.Target is not null)
            {
                _cpuScene.RenderPass(pass);
                continue;
            }
            bool effects = ImageEffects.Has(pass.Camera);
            if (effects && !PassDrawsOnGpu(pass))
            {
                DrawPassInSoftware(pass);
                continue;
            }
            WindowBackend.BeforePass(pass.Camera);
            if (effects)
            {
                BeginPicture(pass);
            }
            else
            {
                SetViewport(pass.PixelRect);
            }
            if (pass.ClearFlags != CameraClearFlags.Nothing)
            {
                Clear(pass.BackgroundColor, clearColor: pass.ClearFlags != CameraClearFlags.Depth);
            }
            IReadOnlyList<CanvasDrawList> canvases = CanvasRendering.CollectDrawLists(pass.Camera);
            _canvasAt.Clear();
            foreach (CanvasDrawList canvas in canvases)
            {
                // A camera with effects has its canvases drawn over the processed picture.
                _canvasAt.Add(effects ? int.MaxValue : canvas.ItemsDrawnBefore(pass.Items));
            }
            int nextCanvas = 0;
            SetProjection(pass.Projection * pass.View);
            WindowBackend.SetCurrentCamera(pass.Camera);
            try
            {
                for (int i = 0; i < pass.Items.Count; i++)
                {
                    nextCanvas = DrawCanvasesUpTo(pass, canvases, nextCanvas, i);
                    RenderItem item = pass.Items[i];
                    DrawMesh(item.Mesh, item.LocalToWorld, item.Material, item.Properties, subMesh: item.SubMesh);
                }
                if (!effects)
                {
                    DrawCanvasesUpTo(pass, canvases, nextCanvas, int.MaxValue);
                }
            }
            finally
            {
                WindowBackend.SetCurrentCamera(null);
            }
            if (effects)
            {
                EndPicture(pass);
            }
            WindowBackend.AfterPass(pass.Camera);
            if (effects)
            {
                RunEffects(pass);
                SetViewport(null);
                DrawCanvases(canvases);
            }
        }
        SetViewport(null);
    }

    // Draws the pass's canvases that come before its item at the index, over the whole design
    // area as the rasterizer draws them, then gives the pass its viewport back; returns the first left.
    private int DrawCanvasesUpTo(CameraPass pass, IReadOnlyList<CanvasDrawList> canvases, int next, int itemIndex)
    {
        int end = next;
        while (end < canvases.Count && _canvasAt[end] <= itemIndex)
        {
            end++;
        }
        if (end == next)
        {
            return end;
        }
        SetViewport(null);
        DrawCanvases(canvases, next, end);
        SetViewport(pass.PixelRect);
        SetProjection(pass.Projection * pass.View);
        return end;
    }

    /// <summary>
    /// Draws into a part of the design area given in screen pixels (origin bottom left), or all
    /// of it; clip space maps onto that part and drawing is clipped to it.
    /// </summary>
    public void SetViewport(Rect? screenRect)
    {
        (int X, int Y, int W, int H) v = BoxPixels();
        if (screenRect is { } r)
        {
            Vector2 topLeft = Box.ToWindow(r.xMin, Box.DesignHeight - r.yMax);
            v = ((int)MathF.Round(topLeft.x), (int)MathF.Round(topLeft.y),
                Math.Max(1, (int)MathF.Round(r.width * Box.Scale)), Math.Max(1, (int)MathF.Round(r.height * Box.Scale)));
        }
        if (v == _viewport)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(v.X, WindowHeight - (v.Y + v.H), v.W, v.H);
        SetScissor(v.X, v.Y, v.W, v.H);
        _viewport = v;
    }
}
