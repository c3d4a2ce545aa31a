namespace Quorlen.Engine;

/// <summary>
/// Queries of the enabled 2D colliders: which contain a point, overlap a circle or a turned box,
/// or lie on a ray. Each takes a layer mask and a depth range (the collider objects' world z).
/// Overlap results are ordered by increasing z (nearest to a camera looking along +z first); ray
/// results by distance.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>Whether trigger colliders are found by the queries.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether a ray that starts inside a collider finds it.</summary>
    public static bool queriesStartInColliders { get; set; } = true;

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(c => c.OverlapPoint(point), layerMask, minDepth, maxDepth);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        All(c => c.OverlapPoint(point), layerMask, minDepth, maxDepth);

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(c => c.OverlapsCircle(point, radius), layerMask, minDepth, maxDepth);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        All(c => c.OverlapsCircle(point, radius), layerMask, minDepth, maxDepth);

    /// <summary>Colliders overlapping a box of a size centred on a point and turned by an angle in degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        Vector2[] box = Geometry2D.Box(point, size, angle);
        return First(c => c.OverlapsPolygon(box), layerMask, minDepth, maxDepth);
    }

    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        Vector2[] box = Geometry2D.Box(point, size, angle);
        return All(c => c.OverlapsPolygon(box), layerMask, minDepth, maxDepth);
    }

    /// <summary>Colliders overlapping the axis-aligned box between two corners.</summary>
    public static Collider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        OverlapBox((pointA + pointB) * 0.5f, Abs(pointB - pointA), 0f, layerMask, minDepth, maxDepth);

    public static Collider2D[] OverlapAreaAll(Vector2 pointA, Vector2 pointB, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        OverlapBoxAll((pointA + pointB) * 0.5f, Abs(pointB - pointA), 0f, layerMask, minDepth, maxDepth);

    /// <summary>
    /// Colliders a 3D ray passes through, each where the ray crosses its plane, within
    /// <paramref name="distance"/> along the ray, nearest first.
    /// </summary>
    public static RaycastHit2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit2D>();
        foreach (Collider2D c in Candidates(layerMask, float.NegativeInfinity, float.PositiveInfinity))
        {
            float z = c.transform.position.z;
            Vector3 d = ray.direction, o = ray.origin;
            float t;
            if (MathF.Abs(d.z) < 1e-8f)
            {
                if (MathF.Abs(o.z - z) > 1e-5f)
                {
                    continue;
                }
                t = 0f;
            }
            else
            {
                t = (z - o.z) / d.z;
            }
            if (t < 0f || t > distance)
            {
                continue;
            }
            Vector3 p = ray.GetPoint(t);
            if (c.OverlapPoint(p))
            {
                hits.Add(new RaycastHit2D
                {
                    collider = c,
                    point = p,
                    centroid = p,
                    normal = new Vector2(-d.x, -d.y),
                    distance = t,
                    fraction = float.IsPositiveInfinity(distance) ? 0f : (distance > 0f ? t / distance : 0f),
                });
            }
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public static RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastHit2D[] all = GetRayIntersectionAll(ray, distance, layerMask);
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>
    /// Colliders a 2D ray meets within <paramref name="distance"/>, nearest first. A ray of zero
    /// direction or length finds the colliders containing its origin, ordered by z.
    /// </summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit2D>();
        if (direction.sqrMagnitude < 1e-12f || distance <= 0f)
        {
            foreach (Collider2D c in All(c => c.OverlapPoint(origin), layerMask, minDepth, maxDepth))
            {
                hits.Add(new RaycastHit2D { collider = c, point = origin, centroid = origin, distance = 0f, fraction = 0f });
            }
            return hits.ToArray();
        }
        Vector2 dir = direction.normalized;
        foreach (Collider2D c in Candidates(layerMask, minDepth, maxDepth))
        {
            if (!queriesStartInColliders && c.OverlapPoint(origin))
            {
                continue;
            }
            if (c.Cast(origin, dir, out float t, out Vector2 n) && t <= distance)
            {
                Vector2 p = origin + (dir * t);
                hits.Add(new RaycastHit2D
                {
                    collider = c,
                    point = p,
                    centroid = p,
                    normal = n,
                    distance = t,
                    fraction = float.IsPositiveInfinity(distance) ? 0f : t / distance,
                });
            }
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        RaycastHit2D[] all = RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>Makes colliders of two layers pass through each other without contact messages (or pair again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsWorld.Current.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsWorld.Existing?.IgnoresLayers(layer1, layer2) ?? false;

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.x), MathF.Abs(v.y));

    private static IEnumerable<Collider2D> Candidates(int layerMask, float minDepth, float maxDepth)
    {
        if (PhysicsWorld.Existing is not { } world)
        {
            yield break;
        }
        if (minDepth > maxDepth)
        {
            (minDepth, maxDepth) = (maxDepth, minDepth);
        }
        foreach (Collider2D c in world.Colliders2D.ToArray())
        {
            if (!c.isActiveAndEnabled || ((1 << c.gameObject.layer) & layerMask) == 0 || (c.isTrigger && !queriesHitTriggers))
            {
                continue;
            }
            float z = c.transform.position.z;
            if (z < minDepth || z > maxDepth)
            {
                continue;
            }
            yield return c;
        }
    }

    private static Collider2D[] All(Func<Collider2D, bool> test, int layerMask, float minDepth, float maxDepth)
    {
        var found = new List<Collider2D>();
        foreach (Collider2D c in Candidates(layerMask, minDepth, maxDepth))
        {
            if (test(c))
            {
                found.Add(c);
            }
        }
        // Stable: colliders at the same z keep the order they were enabled in.
        return [.. found.OrderBy(c => c.transform.position.z)];
    }

    private static Collider2D? First(Func<Collider2D, bool> test, int layerMask, float minDepth, float maxDepth)
    {
        Collider2D[] all = All(test, layerMask, minDepth, maxDepth);
        return all.Length > 0 ? all[0] : null;
    }
}
