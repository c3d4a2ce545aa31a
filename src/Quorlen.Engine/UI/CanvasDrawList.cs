using System.Runtime.InteropServices;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.UI;

/// <summary>
/// What one canvas draws this frame, in drawing order: triangles (vertices in pixels of the target,
/// origin bottom left) grouped into commands by texture, material and clip rectangle (the same
/// pixels; a scissor rectangle). A backend draws the commands in order with alpha blending and no
/// culling. The target is the screen, or the render texture of <see cref="Camera"/> when it has one.
/// </summary>
public sealed class CanvasDrawList
{
    internal CanvasDrawList(DrawnCanvas drawn)
    {
        Canvas = drawn.Canvas;
        Camera = drawn.Camera;
        SortingLayerValue = drawn.SortingLayerValue;
        Distance = drawn.Distance;
    }

    public Canvas Canvas { get; }
    public RenderMode RenderMode => Canvas.renderMode;
    public int SortingOrder => Canvas.sortingOrder;

    /// <summary>
    /// The camera the canvas is seen through: it draws within that camera's pass, after the
    /// pass's first <see cref="ItemsDrawnBefore"/> items. Null for an overlay, which draws after
    /// every camera.
    /// </summary>
    public Camera? Camera { get; }

    /// <summary>Where the canvas's sorting layer lies relative to "Default" (as a render item's).</summary>
    public int SortingLayerValue { get; }

    /// <summary>Distance along the camera's axis (a camera canvas's plane distance); 0 for an overlay.</summary>
    public float Distance { get; }

    /// <summary>The render texture the canvas draws into; null for the screen.</summary>
    public RenderTexture? Target => Camera?.targetTexture;

    /// <summary>
    /// How many of a camera pass's items (in their drawing order) draw before this canvas: every
    /// opaque item, and the transparent ones that sort before it by sorting layer, sorting order
    /// and distance (the farther first). An item that ties with the canvas draws before it.
    /// </summary>
    public int ItemsDrawnBefore(IReadOnlyList<RenderItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (Camera is null)
        {
            return items.Count;
        }
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            RenderItem item = items[i];
            if (item.RenderQueue > RenderList.OpaqueQueueLimit &&
                RenderList.CompareTransparent(item.SortingLayerValue, item.SortingOrder, item.Distance, SortingLayerValue, SortingOrder, Distance) > 0)
            {
                break;
            }
            n = i + 1;
        }
        return n;
    }

    internal List<UIDrawVertex> VertexList { get; } = [];
    internal List<int> IndexList { get; } = [];
    internal List<UIDrawCommand> CommandList { get; } = [];

    public IReadOnlyList<UIDrawVertex> Vertices => VertexList;
    public IReadOnlyList<int> Indices => IndexList;
    public IReadOnlyList<UIDrawCommand> Commands => CommandList;

    /// <summary>The vertices as one block, for uploading.</summary>
    public ReadOnlySpan<UIDrawVertex> VertexSpan => CollectionsMarshal.AsSpan(VertexList);

    /// <summary>The indices as one block, for uploading.</summary>
    public ReadOnlySpan<int> IndexSpan => CollectionsMarshal.AsSpan(IndexList);
}
