using Quorlen.Engine.Rendering;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

internal sealed partial class GpuRenderer
{
    private readonly RenderList _list = new();
    private readonly SceneRasterizer _cpuScene = new();

    /// <summary>
    /// The frame's render list: each camera in depth order clears and draws its items with their
    /// materials. A camera with a target texture draws on the CPU, because render textures are CPU
    /// surfaces the rest of the engine reads; the window shows them when they are drawn.
    /// </summary>
    public void DrawScene()
    {
        _list.Build();
        foreach (CameraPass pass in _list.Passes)
        {
            if (pass.Target is not null)
            {
                _cpuScene.RenderCamera(pass.Camera);
                continue;
            }
            SetViewport(pass.PixelRect);
            if (pass.ClearFlags != CameraClearFlags.Nothing)
            {
                Clear(pass.BackgroundColor, clearColor: pass.ClearFlags != CameraClearFlags.Depth);
            }
            SetProjection(pass.Projection * pass.View);
            Camera.current = pass.Camera;
            try
            {
                foreach (RenderItem item in pass.Items)
                {
                    DrawMesh(item.Mesh, item.LocalToWorld, item.Material, item.Properties, subMesh: item.SubMesh);
                }
            }
            finally
            {
                Camera.current = null;
            }
        }
        SetViewport(null);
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
