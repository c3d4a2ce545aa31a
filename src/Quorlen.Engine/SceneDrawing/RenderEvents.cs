using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// The drawing messages behaviours receive, sent by whoever draws a frame (the scene rasterizer,
/// a window backend) at the same points: the camera's object gets "OnPreCull" before its
/// renderers are gathered, "OnPreRender" before it draws and "OnPostRender" after; each object
/// about to be drawn gets "OnWillRenderObject" (with <see cref="Camera.current"/> set); the
/// listeners of "OnRenderObject" hear it after each camera's scene.
/// </summary>
internal static class RenderEvents
{
    public static void CameraMessage(Camera camera, string message)
    {
        Camera? outer = Camera.current;
        Camera.current = camera;
        try
        {
            MessageDispatch.SendToEnabled(camera.gameObject, message, null);
        }
        finally
        {
            Camera.current = outer;
        }
    }

    public static void WillRenderObjects(Camera camera, List<Renderer> drawn)
    {
        if (drawn.Count == 0)
        {
            return;
        }
        Camera? outer = Camera.current;
        Camera.current = camera;
        try
        {
            foreach (Renderer r in drawn)
            {
                if (!r.IsDestroyed)
                {
                    MessageDispatch.SendToEnabled(r.gameObject, "OnWillRenderObject", null);
                }
            }
        }
        finally
        {
            Camera.current = outer;
        }
    }

    /// <summary>The end of a camera's scene: "OnRenderObject" to its listeners, then "OnPostRender" to the camera.</summary>
    public static void AfterScene(Camera camera)
    {
        if (SceneDrawingRegistry.Current is { RenderObjectListeners.Count: > 0 } registry)
        {
            Camera? outer = Camera.current;
            Camera.current = camera;
            try
            {
                foreach (MonoBehaviour b in registry.RenderObjectListeners.ToArray())
                {
                    if (b.isActiveAndEnabled)
                    {
                        MessageDispatch.SendTo(b, "OnRenderObject", null);
                    }
                }
            }
            finally
            {
                Camera.current = outer;
            }
        }
        CameraMessage(camera, "OnPostRender");
    }
}
