using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>The quad a canvas is shown on: 100 texture pixels a world unit, centred on the object.</summary>
internal static class PainterQuad
{
    /// <summary>Fills <paramref name="mesh"/> (a new one when null) with the quad of a texture of that size.</summary>
    public static Mesh Build(Mesh? mesh, int width, int height)
    {
        mesh ??= new Mesh { name = "PainterQuad" };
        float w = width * 0.005f, h = height * 0.005f;
        mesh.Clear();
        mesh.vertices = [new(w, h, 0f), new(w, -h, 0f), new(-w, -h, 0f), new(-w, h, 0f)];
        mesh.uv = [new(1f, 1f), new(1f, 0f), new(0f, 0f), new(0f, 1f)];
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
