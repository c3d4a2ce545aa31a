namespace Quorlen.Engine;

/// <summary>A collider met by a 2D query: where, with which normal, how far along the ray.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider { get; set; }
    public Vector2 point { get; set; }
    public Vector2 normal { get; set; }
    public Vector2 centroid { get; set; }
    public float distance { get; set; }

    /// <summary>The distance as a fraction of the ray's length.</summary>
    public float fraction { get; set; }

    public readonly Transform? transform => collider?.transform;
    public readonly EngineObject? rigidbody => null;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
