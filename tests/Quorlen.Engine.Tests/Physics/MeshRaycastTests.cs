/*
 * Tests ray casts against a mesh collider: what a hit reports, and which rays must miss. Quad
 * builds the same placed and stretched quad for both tests, after each has created its TestHost.
 * The expected distances follow from the quad lying in the plane z = 5 while the forward rays
 * start at z = 0.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Physics;

public sealed class MeshRaycastTests
{
    // A unit quad facing -z with texture coordinates matching its corners, placed at (2, 3, 5)
    // and stretched to 4 x 2: a ray straight down +z through a point finds its texture coordinate.
    private static MeshCollider Quad()
    {
        var mesh = new Mesh
        {
            vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)],
            uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var go = new GameObject("Quad");
        go.transform.position = new Vector3(2f, 3f, 5f);
        go.transform.localScale = new Vector3(4f, 2f, 1f);
        MeshCollider c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        return c;
    }

    /// <summary>
    /// (0.25, 0.75) starts the ray at (3, 4.5, 0). Triangle 0 holds the half with v &gt;= u and
    /// triangle 1 the other; on the shared diagonal, as at (0.5, 0.5), the lower index is expected.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 0)]
    [InlineData(0.75f, 0.25f, 1)]
    [InlineData(0.5f, 0.5f, 0)]
    [InlineData(0f, 0f, 0)]
    public void A_hit_reports_the_texture_coordinate_the_triangle_and_the_distance(float u, float v, int triangle)
    {
        using var host = new TestHost();
        MeshCollider quad = Quad();
        var ray = new Ray(new Vector3(2f + (4f * u), 3f + (2f * v), 0f), Vector3.forward);

        // The full name is needed because the enclosing namespace also ends in Physics and would
        // hide the class.
        Assert.True(global::Quorlen.Engine.Physics.Raycast(ray, out RaycastHit hit));

        Assert.Same(quad, hit.collider);
        Assert.Equal(u, hit.textureCoord.x, 4);
        Assert.Equal(v, hit.textureCoord.y, 4);
        Assert.Equal(triangle, hit.triangleIndex);
        Assert.Equal(5f, hit.distance, 4);
        Assert.Equal(1f, hit.barycentricCoordinate.x + hit.barycentricCoordinate.y + hit.barycentricCoordinate.z, 4);
        Assert.Equal(Vector3.back, hit.normal);
    }

    [Fact]
    public void The_back_of_the_quad_a_short_ray_and_a_masked_layer_miss_and_a_box_in_front_comes_first()
    {
        using var host = new TestHost();
        MeshCollider quad = Quad();
        var through = new Ray(new Vector3(3f, 4f, 0f), Vector3.forward);

        // Starts behind the quad and meets its back face, which does not count as a hit.
        Assert.False(global::Quorlen.Engine.Physics.Raycast(new Ray(new Vector3(3f, 4f, 10f), Vector3.back), out _));
        // The quad is 5 away, so a limit of 4.9 stops just short.
        Assert.False(global::Quorlen.Engine.Physics.Raycast(through, out _, 4.9f));
        quad.gameObject.layer = 8;
        Assert.False(global::Quorlen.Engine.Physics.Raycast(through, out _, 100f, ~(1 << 8)));

        var box = new GameObject("Box").AddComponent<BoxCollider>();
        box.transform.position = new Vector3(3f, 4f, 2f);
        RaycastHit[] hits = global::Quorlen.Engine.Physics.RaycastAll(through);
        Assert.Equal(["Box", "Quad"], hits.Select(h => h.collider!.name));
        // The box is one unit deep around z = 2, so its front face lies at 1.5.
        Assert.Equal(1.5f, hits[0].distance, 4);
        Assert.Equal(Vector3.back, hits[0].normal);
        Assert.Equal(-1, hits[0].triangleIndex);
    }
}
