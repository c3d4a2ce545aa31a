/*
 * Checks transform arithmetic and hierarchy rules: how local and world values convert, what
 * reparenting keeps, the order of Euler rotations, sibling order, and the refusal of cycles.
 * Expected values are worked out by hand and compared through Near, which allows for rounding.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares the length of the difference, not component by component, so small errors on
    /// several axes add up against one tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    [Fact]
    public void World_values_compose_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localRotation = Quaternion.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns 90 degrees
        // about z to (0,2,0), and moves by 10 to (10,2,0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // The setter runs the same chain backwards: less the parent's position this is (0,4,0),
        // turned back (4,0,0), and halved (2,0,0).
        child.position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.localPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_values_unless_asked_not_to()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 5, 0);
        a.rotation = Quaternion.Euler(0, 0, 45);
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 2, 3);

        // With true, b's local values are recomputed against the moved and rotated parent, so its
        // world position and rotation stay the same.
        b.SetParent(a, true);
        Near(new Vector3(1, 2, 3), b.position);
        Near(new Vector3(0, 0, 0), b.eulerAngles);

        var c = new GameObject("c").transform;
        c.localPosition = new Vector3(1, 0, 0);
        // With false, the local values are kept as they are, so the object moves in the world
        // instead.
        c.SetParent(a, false);
        Near(new Vector3(1, 0, 0), c.localPosition);
    }

    /// <summary>
    /// The angles lie from 0 up to 360 and x stays clear of 90 and 270 degrees, where several
    /// triples describe one rotation and the numbers could not be compared.
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 300 },
        { 10, 20, 30 },
        { 350, 170, 5 },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        Vector3 back = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.True(Quaternion.Angle(Quaternion.Euler(x, y, z), Quaternion.Euler(back)) < 0.01f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Euler_rotations_apply_z_then_x_then_y()
    {
        // The order shows in the result: were y applied first, forward would turn to right, which
        // the x rotation leaves unchanged, and the result would be right instead of down.
        Quaternion q = Quaternion.Euler(90, 90, 0);
        // x first turns forward to down, then y leaves down unchanged.
        Near(Vector3.down, q * Vector3.forward);
        Near(new Vector3(0, 1, 0), Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    [Fact]
    public void Sibling_order_is_kept_and_can_be_changed()
    {
        var p = new GameObject("p").transform;
        Transform[] kids = new[] { "a", "b", "c" }.Select(n =>
        {
            var t = new GameObject(n).transform;
            t.SetParent(p);
            return t;
        }).ToArray();
        // Moving c to the front shifts a and b back by one and keeps their order.
        kids[2].SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name));
        kids[2].SetAsLastSibling();
        Assert.Equal(2, kids[2].GetSiblingIndex());
        // Three children give valid indices 0 to 2, so 3 must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(3));
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        using var log = new LogCapture();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Would close a loop, since b is already under a; the call logs one error and leaves a
        // without a parent.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Single(log.Of(LogType.Error));
    }
}
