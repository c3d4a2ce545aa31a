namespace Quorlen.Engine;

/// <summary>A collider met by a 3D ray: where, its normal, the distance and, on a mesh, the triangle and texture coordinate.</summary>
public struct RaycastHit
{
    public Collider? collider { get; set; }
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }

    /// <summary>Weights of the hit triangle's three corners (x for the first, y the second, z the third).</summary>
    public Vector3 barycentricCoordinate { get; set; }

    /// <summary>Index of the hit triangle in the mesh's triangle list; -1 when no mesh was hit.</summary>
    public int triangleIndex { get; set; }

    /// <summary>The mesh's texture coordinate at the hit point (zero for other colliders).</summary>
    public Vector2 textureCoord { get; set; }

    public Vector2 textureCoord2 { get; set; }
    public readonly Transform? transform => collider?.transform;
    public readonly EngineObject? rigidbody => null;
}
