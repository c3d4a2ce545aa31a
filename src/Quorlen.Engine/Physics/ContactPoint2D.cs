namespace Quorlen.Engine;

/// <summary>Where two 2D colliders touch: a point in their overlap and the normal pointing from the other collider.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }

    public Vector2 point { get; }
    public Vector2 normal { get; }

    /// <summary>The collider met.</summary>
    public Collider2D collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; }

    /// <summary>Negative: how deep the boxes around the two shapes overlap along the normal.</summary>
    public float separation { get; }

    public Vector2 relativeVelocity => Vector2.zero;
}
