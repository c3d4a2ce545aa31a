/*
 * Tests the 2D overlap and ray queries for exact edge contact, result order, depth range and layer
 * mask. The contact tests share the shapes built by Scene and compare the name of the collider
 * found, with null for none; the ordering test places its own colliders at different depths.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Physics;

public sealed class Physics2DTests
{
    private static T Collider<T>(string name, Vector3 position, int layer = 0)
        where T : Collider2D
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    // A 2 x 2 box at the origin, a circle of radius 1 at (5, 0) and an L-shaped polygon at (10, 0);
    // edges and corners count as touching, a ten-thousandth beyond them does not.
    private static void Scene()
    {
        Collider<BoxCollider2D>("Box", Vector3.zero).size = new Vector2(2f, 2f);
        Collider<CircleCollider2D>("Circle", new Vector3(5f, 0f, 0f)).radius = 1f;
        Collider<PolygonCollider2D>("L", new Vector3(10f, 0f, 0f)).points =
            [new(0f, 0f), new(0f, 2f), new(1f, 2f), new(1f, 1f), new(2f, 1f), new(2f, 0f)];
    }

    /// <summary>
    /// (11.5, 1) lies on the top edge of the L's foot, while (11.5, 1.5) falls in its notch, inside
    /// the bounding box but outside the shape.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "Box")]
    [InlineData(1.0001f, 0f, null)]
    [InlineData(-1f, -1f, "Box")]
    [InlineData(6f, 0f, "Circle")]
    [InlineData(6.0001f, 0f, null)]
    [InlineData(10.5f, 1.5f, "L")]
    [InlineData(11.5f, 1f, "L")]
    [InlineData(11.5f, 1.5f, null)]
    public void OverlapPoint_counts_the_edges(float x, float y, string? expected)
    {
        using var host = new TestHost();
        Scene();
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y))?.name);
    }

    /// <summary>
    /// Contact is where the gap equals the radius: 1.5 - 0.5 = 1 is the box's right edge. In the
    /// L's notch (11.5, 1.5) is 0.5 from two edges; at y = 1.6 the nearest is still 0.5 away, more
    /// than 0.45.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0.5f, "Box")]
    [InlineData(1.5001f, 0f, 0.5f, null)]
    [InlineData(7f, 0f, 1f, "Circle")]
    [InlineData(7.0001f, 0f, 1f, null)]
    [InlineData(11.5f, 1.5f, 0.5f, "L")]
    [InlineData(11.5f, 1.6f, 0.45f, null)]
    public void OverlapCircle_touching_an_edge_overlaps(float x, float y, float radius, string? expected)
    {
        using var host = new TestHost();
        Scene();
        Assert.Equal(expected, Physics2D.OverlapCircle(new Vector2(x, y), radius)?.name);
    }

    /// <summary>
    /// Turned by 45 degrees, the 2 x 2 query box reaches half its diagonal, 1.41421356, to the
    /// left, so from x = 2.41421356 it just touches the edge at x = 1. Unturned at (2, 2), only the
    /// corners meet, at (1, 1).
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 0f, "Box")]
    [InlineData(2.0001f, 2f, 0f, null)]
    [InlineData(2.41421356f, 0f, 45f, "Box")]
    [InlineData(2.4143f, 0f, 45f, null)]
    [InlineData(3.5f, 0f, 90f, "Circle")]
    public void OverlapBox_with_an_angle_touching_an_edge_overlaps(float x, float y, float angle, string? expected)
    {
        using var host = new TestHost();
        Scene();
        Assert.Equal(expected, Physics2D.OverlapBox(new Vector2(x, y), new Vector2(2f, 2f), angle)?.name);
    }

    [Fact]
    public void Results_come_nearest_first_within_the_depth_range_and_the_layer_mask()
    {
        using var host = new TestHost();
        // Created out of depth order, so the expected results cannot come from creation order.
        Collider<BoxCollider2D>("Far", new Vector3(0f, 0f, 2f));
        Collider<BoxCollider2D>("Near", new Vector3(0f, 0f, -1f));
        Collider<CircleCollider2D>("Middle", new Vector3(0.2f, 0f, 0f), layer: 8);
        Collider<BoxCollider2D>("Hidden", new Vector3(0f, 0f, 0.5f)).enabled = false;

        Assert.Equal(["Near", "Middle", "Far"], Physics2D.OverlapPointAll(Vector2.zero).Select(c => c.name));
        Assert.Equal(["Middle", "Far"], Physics2D.OverlapPointAll(Vector2.zero, Physics2D.AllLayers, -0.5f, 5f).Select(c => c.name));
        Assert.Equal(["Near", "Far"], Physics2D.OverlapCircleAll(Vector2.zero, 0.1f, ~(1 << 8)).Select(c => c.name));
        Assert.Equal("Middle", Physics2D.OverlapBox(Vector2.zero, Vector2.one, 30f, 1 << 8)?.name);

        // From z = -10 a length of 11.5 ends at z = 1.5: Near is 9 away, Middle 10, and Far, at
        // 12, is out of reach.
        RaycastHit2D[] along = Physics2D.GetRayIntersectionAll(new Ray(new Vector3(0f, 0f, -10f), Vector3.forward), 11.5f);
        Assert.Equal(["Near", "Middle"], along.Select(h => h.collider!.name));
        Assert.Equal([9f, 10f], along.Select(h => h.distance));
        Assert.Equal(["Near", "Middle", "Far"], Physics2D.RaycastAll(Vector2.zero, Vector2.zero).Select(h => h.collider!.name));
    }
}
