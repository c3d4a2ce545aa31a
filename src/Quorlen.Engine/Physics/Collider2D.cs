namespace Quorlen.Engine;

/// <summary>
/// A 2D shape on an object for the physics queries: it lies in the plane of its object's world z,
/// follows the object's position, rotation and scale, and takes part while enabled on an active
/// object. Its layer is the object's layer.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField]
    private Vector2 m_Offset;

    [SerializeField]
    private bool m_IsTrigger;

    [SerializeField]
    private bool m_UsedByEffector;

    /// <summary>Where the shape sits relative to the object, in local units.</summary>
    public Vector2 offset { get => m_Offset; set => m_Offset = value; }

    public bool isTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }
    public bool usedByEffector { get => m_UsedByEffector; set => m_UsedByEffector = value; }
    public EngineObject? attachedRigidbody => null;

    /// <summary>The world box around the shape (z is the object's).</summary>
    public Bounds bounds
    {
        get
        {
            Shape s = WorldShape();
            Vector2 min, max;
            if (s.IsCircle)
            {
                min = s.Centre - new Vector2(s.Radius, s.Radius);
                max = s.Centre + new Vector2(s.Radius, s.Radius);
            }
            else
            {
                min = max = s.Points.Length > 0 ? s.Points[0] : Vector2.zero;
                foreach (Vector2 p in s.Points)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            var b = new Bounds();
            b.SetMinMax(new Vector3(min.x, min.y, s.Z), new Vector3(max.x, max.y, s.Z));
            return b;
        }
    }

    /// <summary>Whether the world point lies in the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        foreach (Shape s in WorldShapes())
        {
            bool inside = s.IsCircle
                ? (point - s.Centre).sqrMagnitude <= (s.Radius + Geometry2D.Epsilon) * (s.Radius + Geometry2D.Epsilon)
                : Geometry2D.PointInPolygon(s.Points, point);
            if (inside)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether this collider's shape overlaps or touches the other's now (both enabled on active objects).</summary>
    public bool IsTouching(Collider2D collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return isActiveAndEnabled && collider.isActiveAndEnabled && !ReferenceEquals(collider, this) && Touches(collider);
    }

    internal bool Touches(Collider2D other)
    {
        foreach (Shape s in other.WorldShapes())
        {
            if (s.IsCircle ? OverlapsCircle(s.Centre, s.Radius) : OverlapsPolygon(s.Points))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The shape in world space.</summary>
    internal abstract Shape WorldShape();

    /// <summary>Every outline of the collider in world space.</summary>
    internal virtual Shape[] WorldShapes() => [WorldShape()];

    internal bool OverlapsCircle(Vector2 centre, float radius)
    {
        foreach (Shape s in WorldShapes())
        {
            float r = s.Radius + radius + Geometry2D.Epsilon;
            if (s.IsCircle ? (centre - s.Centre).sqrMagnitude <= r * r : Geometry2D.CircleOverlapsPolygon(centre, radius, s.Points))
            {
                return true;
            }
        }
        return false;
    }

    internal bool OverlapsPolygon(Vector2[] polygon)
    {
        foreach (Shape s in WorldShapes())
        {
            if (s.IsCircle ? Geometry2D.CircleOverlapsPolygon(s.Centre, s.Radius, polygon) : Geometry2D.PolygonsOverlap(s.Points, polygon))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>First crossing of a 2D ray (unit direction) with the shape's outline, or the origin when it starts inside.</summary>
    internal bool Cast(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (OverlapPoint(origin))
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        bool hit = false;
        foreach (Shape s in WorldShapes())
        {
            if (CastShape(s, origin, direction, out float t, out Vector2 n) && t < distance)
            {
                distance = t;
                normal = n;
                hit = true;
            }
        }
        return hit;
    }

    private static bool CastShape(Shape s, Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (s.IsCircle)
        {
            Vector2 m = origin - s.Centre;
            float b = Vector2.Dot(m, direction), c = m.sqrMagnitude - (s.Radius * s.Radius);
            float disc = (b * b) - c;
            if (disc < 0f)
            {
                return false;
            }
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f)
            {
                return false;
            }
            distance = t;
            normal = (origin + (direction * t) - s.Centre).normalized;
            return true;
        }
        bool hit = false;
        for (int i = 0, j = s.Points.Length - 1; i < s.Points.Length; j = i++)
        {
            if (Geometry2D.RaySegment(origin, direction, s.Points[j], s.Points[i], out float t, out Vector2 n) && t < distance)
            {
                distance = t;
                normal = n;
                hit = true;
            }
        }
        return hit;
    }

    private protected Vector2 WorldPoint(Matrix4x4 m, Vector2 local)
    {
        Vector3 w = m.MultiplyPoint3x4(new Vector3(local.x + m_Offset.x, local.y + m_Offset.y, 0f));
        return new Vector2(w.x, w.y);
    }

    private protected override void OnComponentEnable() => PhysicsWorld.Current.Colliders2D.Add(this);

    private protected override void OnComponentDisable() => PhysicsWorld.Existing?.Colliders2D.Remove(this);

    internal readonly record struct Shape(bool IsCircle, Vector2 Centre, float Radius, Vector2[] Points, float Z);
}
