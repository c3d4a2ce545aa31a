using System.Runtime.InteropServices;

namespace Quorlen.Engine.UI;

/// <summary>
/// What one canvas draws this frame, in drawing order: triangles (vertices in screen pixels, origin
/// bottom left) grouped into commands by texture, material and clip rectangle (screen pixels; a
/// scissor rectangle). A backend draws the commands in order with alpha blending and no culling.
/// </summary>
public sealed class CanvasDrawList
{
    internal CanvasDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    public RenderMode RenderMode => Canvas.renderMode;
    public int SortingOrder => Canvas.sortingOrder;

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
