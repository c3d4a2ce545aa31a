namespace Quorlen.Engine.Rendering;

/// <summary>What one camera draws this frame: its target, viewport, clearing, matrices and sorted items.</summary>
public sealed class CameraPass
{
    internal CameraPass(Camera camera) => Camera = camera;

    public Camera Camera { get; internal set; }

    /// <summary>The render texture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The viewport in target pixels, bottom-left origin.</summary>
    public Rect PixelRect { get; internal set; }

    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }

    /// <summary>Draws in order: opaque queues front to back, then transparent ones by layer, order and distance.</summary>
    public IReadOnlyList<RenderItem> Items => ItemList;

    internal List<RenderItem> ItemList { get; } = [];
}
