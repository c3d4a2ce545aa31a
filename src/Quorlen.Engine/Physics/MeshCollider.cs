/*
 * Tests a ray against the triangles of a mesh one by one and keeps the nearest hit. CastLocal
 * takes the ray into local space, runs Intersect on the index triples of each submesh, then looks
 * the winner's corners up again to work out texture coordinate and normal. The t found on the
 * local ray is also used as the distance on the world ray, so both rays must share the same
 * parameter, even under scale.
 */
namespace Quorlen.Engine;

/// <summary>
/// The triangles of a mesh. Ray hits report the triangle, the barycentric weights of its corners
/// and the texture coordinate there; triangles seen from behind are not hit unless
/// <see cref="Physics.queriesHitBackfaces"/> is set (front faces wind clockwise as seen).
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private Mesh? m_Mesh;

    [SerializeField]
    private bool m_Convex;

    /// <summary>
    /// A destroyed mesh reads as null, so callers need only the null check.
    /// </summary>
    public Mesh? sharedMesh { get => m_Mesh is { IsDestroyed: false } m ? m : null; set => m_Mesh = value; }
    public bool convex { get => m_Convex; set => m_Convex = value; }

    public override Bounds bounds
    {
        get
        {
            if (sharedMesh is not { } mesh || mesh.vertexCount == 0)
            {
                return new Bounds(transform.position, Vector3.zero);
            }
            // Vertices are moved to world space one at a time, so the box stays tight when the
            // object is turned, at a cost that grows with the vertex count on each read. Starting
            // from the first vertex keeps the world origin out of the box.
            Matrix4x4 m = transform.localToWorldMatrix;
            ReadOnlySpan<Vector3> v = mesh.VertexSpan;
            var b = new Bounds(m.MultiplyPoint3x4(v[0]), Vector3.zero);
            foreach (Vector3 p in v)
            {
                b.Encapsulate(m.MultiplyPoint3x4(p));
            }
            return b;
        }
    }

    private protected override bool CastLocal(Ray worldRay, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (sharedMesh is not { } mesh)
        {
            return false;
        }
        (Vector3 o, Vector3 d) = ToLocal(transform, worldRay);
        ReadOnlySpan<Vector3> verts = mesh.VertexSpan;
        ReadOnlySpan<Vector2> uvs = mesh.UvSpan;
        // Doubles as range limit and nearest hit so far: the first hit may lie exactly at
        // maxDistance, later ones must be strictly nearer.
        float best = maxDistance;
        // triangleBase counts the triangles of earlier submeshes, so that bestTriangle indexes the
        // whole mesh.triangles array. After a submesh of 6 indices, the next one's first triangle
        // is number 2, with its corners at 6, 7 and 8.
        int bestTriangle = -1, triangleBase = 0;
        Vector3 bestBary = default;
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            ReadOnlySpan<int> tris = mesh.SubMeshSpan(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int i0 = tris[i], i1 = tris[i + 1], i2 = tris[i + 2];
                // The unsigned casts catch negative and too large indices in one comparison. A
                // skipped triangle still counts in the numbering.
                if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length)
                {
                    continue;
                }
                // On a shared edge the first triangle keeps the hit.
                if (Intersect(o, d, verts[i0], verts[i1], verts[i2], out float t, out float u, out float v) && (bestTriangle < 0 ? t <= best : t < best))
                {
                    best = t;
                    bestTriangle = triangleBase + (i / 3);
                    bestBary = new Vector3(1f - u - v, u, v);
                }
            }
            triangleBase += tris.Length / 3;
        }
        if (bestTriangle < 0)
        {
            return false;
        }
        int[] all = mesh.triangles;
        int a = all[bestTriangle * 3], b = all[(bestTriangle * 3) + 1], c = all[(bestTriangle * 3) + 2];
        // Texture coordinates are blended only when there is one per vertex; otherwise the result
        // is zero.
        Vector2 uv = uvs.Length == verts.Length
            ? (uvs[a] * bestBary.x) + (uvs[b] * bestBary.y) + (uvs[c] * bestBary.z)
            : Vector2.zero;
        Vector3 localNormal = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        Vector3 worldNormal = transform.TransformDirection(localNormal).normalized;
        // A triangle hit from behind still reports a normal facing the ray's origin.
        if (Vector3.Dot(worldNormal, worldRay.direction) > 0f)
        {
            worldNormal = -worldNormal;
        }
        hit = new RaycastHit
        {
            point = worldRay.GetPoint(best),
            distance = best,
            normal = worldNormal,
            barycentricCoordinate = bestBary,
            triangleIndex = bestTriangle,
            textureCoord = uv,
            textureCoord2 = uv,
        };
        return true;
    }

    // Möller-Trumbore; u and v weight the second and third corners.
    private static bool Intersect(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        Vector3 e1 = p1 - p0, e2 = p2 - p0;
        Vector3 pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // The determinant nears zero when the ray is parallel to the triangle or the triangle has
        // no area; dividing by it would give meaningless weights.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        // Clockwise as seen from the ray's origin is the front (the cross product points back at it).
        if (!Physics.queriesHitBackfaces && Vector3.Dot(Vector3.Cross(e1, e2), d) >= 0f)
        {
            return false;
        }
        float inv = 1f / det;
        Vector3 tv = o - p0;
        // For corners (0,0,0), (0,1,0), (1,0,0) and a ray from (0.5, 0.25, -2) along +z, det is 1,
        // u is 0.25, v is 0.5 and t is 2, so the corner weights are 0.25, 0.25 and 0.5.
        u = Vector3.Dot(tv, pv) * inv;
        // The small slack keeps a ray aimed at an edge shared by two triangles from slipping
        // between them through rounding.
        if (u < -1e-6f || u > 1f + 1e-6f)
        {
            return false;
        }
        Vector3 qv = Vector3.Cross(tv, e1);
        v = Vector3.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1f + 1e-6f)
        {
            return false;
        }
        t = Vector3.Dot(e2, qv) * inv;
        // Rejects triangles behind the origin. The out values are filled by now, so they mean
        // something only when the result is true.
        return t >= 0f;
    }
}
