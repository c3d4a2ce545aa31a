/*
 * Runs ray queries over the 3D colliders registered in PhysicsWorld. The overloads lead to the
 * RaycastAll that takes a Ray, which filters colliders, asks each remaining one for its own single
 * hit and sorts the hits by distance. Raycast takes the first of that array, so it costs as much
 * as the full query. Of the shared settings, queriesHitTriggers applies when a query passes
 * UseGlobal, while queriesHitBackfaces is read by MeshCollider during the cast.
 */
namespace Quorlen.Engine;

/// <summary>Ray-casts against the enabled 3D colliders, with layer masks and trigger handling.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer number: layer 2 is bit value 4, and the complement below selects every
    /// other layer.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether mesh triangles seen from behind are hit.</summary>
    public static bool queriesHitBackfaces { get; set; }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RaycastHit[] all = RaycastAll(ray, maxDistance, layerMask, queryTriggerInteraction);
        // On a miss hitInfo is the default value, so check the result before using it.
        hitInfo = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Existing is used rather than Current so that a query does not create a world. A
        // direction of almost zero length hits nothing.
        if (PhysicsWorld.Existing is not { } world || ray.direction.sqrMagnitude < 1e-12f)
        {
            return [];
        }
        bool triggers = queryTriggerInteraction switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => queriesHitTriggers,
        };
        var hits = new List<RaycastHit>();
        // Loops over a copy, so a change to the collider list during the casts cannot break the
        // enumeration.
        foreach (Collider c in world.Colliders3D.ToArray())
        {
            // The layer number becomes a bit before it meets the mask: layer 5 gives 32.
            if (!c.isActiveAndEnabled || ((1 << c.gameObject.layer) & layerMask) == 0 || (c.isTrigger && !triggers))
            {
                continue;
            }
            if (c.Raycast(ray, out RaycastHit hit, maxDistance))
            {
                hits.Add(hit);
            }
        }
        // List.Sort is not stable, so hits at equal distance come in no guaranteed order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);
}
