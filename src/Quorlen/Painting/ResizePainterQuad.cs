using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// Gives the object's mesh holder the quad its painter's texture is shown on (the texture's
/// size at 100 pixels a unit, centred), and its mesh collider the same mesh.
/// </summary>
public sealed class ResizePainterQuad : MonoBehaviour
{
    protected override void Start()
    {
        Painter? painter = GetComponent<Painter>();
        MeshFilter? filter = GetComponent<MeshFilter>();
        if (painter is null || filter is null)
        {
            return;
        }
        Mesh mesh = PainterQuad.Build(filter.sharedMesh, painter.renderTexWidth, painter.renderTexHeight);
        filter.sharedMesh = mesh;
        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.sharedMesh = mesh;
        }
    }
}
