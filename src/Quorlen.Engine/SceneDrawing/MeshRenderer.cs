/*
 * Queues the sub-meshes of the mesh held by the object's MeshFilter, looking the filter up on each
 * call so that a swapped mesh takes effect without notice.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>Draws the mesh of the object's mesh filter, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds localBounds => GetComponent<MeshFilter>()?.sharedMesh?.bounds ?? default;

    internal override bool HasGeometry => GetComponent<MeshFilter>()?.sharedMesh is { vertexCount: > 0 };

    internal override void Collect(Camera camera, List<RenderItem> items)
    {
        if (GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || mesh.vertexCount == 0)
        {
            return;
        }
        Matrix4x4 world = transform.localToWorldMatrix;
        // Measured once from the whole renderer's centre, so its sub-meshes share one sorting
        // distance.
        float distance = RenderList.DistanceOf(camera, bounds.center);
        int layer = SortingLayer.GetLayerValueFromID(sortingLayerID);
        // The smaller count wins: three sub-meshes with two materials queue at most two items, and
        // an empty material slot skips its sub-mesh.
        int count = Math.Min(mesh.subMeshCount, MaterialCount);
        for (int i = 0; i < count; i++)
        {
            if (MaterialAt(i) is { } m)
            {
                items.Add(new RenderItem(this, mesh, i, world, m, PropertyBlock, layer, sortingOrder, m.renderQueue, distance));
            }
        }
    }
}
