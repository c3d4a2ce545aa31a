/*
 * Places colliders along the x axis, changes them between fixed steps and compares the messages
 * they cause with expected ones. Shape builds the objects, Listener writes messages down as text,
 * and Recorder passes the collision record itself to the test. Messages go out during a step, so
 * each change must be followed by Fixed before its effect can be checked. The TestHost is created
 * before any object.
 */
namespace Quorlen.Engine.Tests.Physics;

/// <summary>Trigger and collision messages between 2D colliders, from overlap at each fixed step.</summary>
public sealed class ContactEventTests
{
    /// <summary>
    /// Nothing here calls these private methods; the engine finds them by name, so renaming one
    /// would silence it.
    /// </summary>
    private sealed class Listener : MonoBehaviour
    {
        public List<string> Heard { get; } = [];

        private void OnTriggerEnter2D(Collider2D other) => Heard.Add("enter " + other.name);
        private void OnTriggerStay2D(Collider2D other) => Heard.Add("stay " + other.name);
        private void OnTriggerExit2D(Collider2D other) => Heard.Add("exit " + other.name);
        /// <summary>
        /// The record is seen from the receiver's side: collider is the other party and
        /// otherCollider its own, so the wall hears "hit crate by wall".
        /// </summary>
        private void OnCollisionEnter2D(Collision2D c) => Heard.Add("hit " + c.collider.name + " by " + c.otherCollider.name);
        private void OnCollisionStay2D(Collision2D c) => Heard.Add("touching " + c.gameObject.name);
        private void OnCollisionExit2D(Collision2D c) => Heard.Add("apart " + c.gameObject.name);
    }

    private static T Shape<T>(string name, float x, bool trigger = false, int layer = 0)
        where T : Collider2D
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, 0f, 0f);
        T c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    // One fixed step (0.02 s) per call.
    private static void Fixed(TestHost host) => host.Step(0.02f);

    [Fact]
    public void A_trigger_entered_stayed_in_and_left_tells_both_sides_in_that_order()
    {
        using var host = new TestHost();
        BoxCollider2D zone = Shape<BoxCollider2D>("zone", 0f, trigger: true);
        CircleCollider2D ball = Shape<CircleCollider2D>("ball", 3f);
        Listener z = zone.gameObject.AddComponent<Listener>(), b = ball.gameObject.AddComponent<Listener>();
        Fixed(host);
        Assert.Empty(z.Heard);

        // The zone's edge is at 0.5, so the ball's centre is now 0.3 away from it and the shapes
        // overlap. The first step gives enter, the second stay.
        ball.transform.position = new Vector3(0.8f, 0f, 0f);
        Fixed(host);
        Fixed(host);
        ball.transform.position = new Vector3(3f, 0f, 0f);
        Fixed(host);
        // A further step apart must add nothing, which shows that exit is sent once.
        Fixed(host);

        Assert.Equal(["enter ball", "stay ball", "exit ball"], z.Heard);
        Assert.Equal(["enter zone", "stay zone", "exit zone"], b.Heard);
    }

    [Fact]
    public void Solid_colliders_send_collision_records_from_each_side()
    {
        using var host = new TestHost();
        BoxCollider2D wall = Shape<BoxCollider2D>("wall", 0f);
        BoxCollider2D crate = Shape<BoxCollider2D>("crate", 0.9f);
        Listener w = wall.gameObject.AddComponent<Listener>();
        Collision2D? seen = null;
        crate.gameObject.AddComponent<Recorder>().Seen = c => seen = c;
        Fixed(host);
        // Disabling a collider counts as parting, so the wall hears "apart" in the next step
        // without any movement.
        crate.enabled = false;
        Fixed(host);

        Assert.Equal(["hit crate by wall", "apart crate"], w.Heard);
        Assert.NotNull(seen);
        Assert.Same(wall, seen!.collider);
        Assert.Same(crate, seen.otherCollider);
        ContactPoint2D contact = seen.GetContact(0);
        // The wall spans -0.5 to 0.5 and the crate 0.4 to 1.4. They overlap from 0.4 to 0.5, so
        // the contact point is the middle, 0.45, and the separation is minus the depth, -0.1. The
        // normal points from the wall towards the crate, which received this record.
        Assert.Equal(0.45f, contact.point.x, 4);
        Assert.Equal(Vector2.right, contact.normal);
        Assert.Equal(-0.1f, contact.separation, 4);
    }

    private sealed class Recorder : MonoBehaviour
    {
        public Action<Collision2D>? Seen;

        private void OnCollisionEnter2D(Collision2D c) => Seen?.Invoke(c);
    }

    public static TheoryData<string, Action<Collider2D, Collider2D>> Separations => new()
    {
        { "moved apart", (_, b) => b.transform.position = new Vector3(5f, 0f, 0f) },
        { "collider disabled", (_, b) => b.enabled = false },
        { "object deactivated", (_, b) => b.gameObject.SetActive(false) },
        { "object destroyed", (_, b) => EngineObject.Destroy(b.gameObject) },
    };

    [Theory]
    [MemberData(nameof(Separations))]
    public void Every_way_of_parting_ends_the_contact_once(string how, Action<Collider2D, Collider2D> part)
    {
        using var host = new TestHost();
        BoxCollider2D zone = Shape<BoxCollider2D>("zone", 0f, trigger: true);
        BoxCollider2D box = Shape<BoxCollider2D>("box", 0.5f);
        Listener z = zone.gameObject.AddComponent<Listener>();
        Fixed(host);
        part(zone, box);
        Fixed(host);
        Fixed(host);
        Fixed(host);
        // A destroyed object goes at the end of the frame, so it may stay one step more.
        string heard = how + ": " + string.Join(", ", z.Heard);
        // Exactly one exit may come, and it must be last, even though two more steps ran after the
        // parting.
        Assert.True(z.Heard[0] == "enter box" && z.Heard[^1] == "exit box" && z.Heard.Count(h => h.StartsWith("exit", StringComparison.Ordinal)) == 1, heard);
        // Allows enter, at most one stay, and exit.
        Assert.True(z.Heard.Count <= 3, heard);
    }

    [Fact]
    public void Ignored_layers_colliders_of_one_object_and_objects_without_listeners_pair_with_nothing()
    {
        using var host = new TestHost();
        BoxCollider2D zone = Shape<BoxCollider2D>("zone", 0f, trigger: true);
        // This circle overlaps the box on its own object, yet the two must not pair.
        zone.gameObject.AddComponent<CircleCollider2D>();
        Listener z = zone.gameObject.AddComponent<Listener>();
        Shape<BoxCollider2D>("ghost", 0.5f, layer: 9);
        // Set as (0, 9) but read and cleared as (9, 0): the order of the layers doesn't matter.
        Physics2D.IgnoreLayerCollision(0, 9);
        Fixed(host);
        Assert.Empty(z.Heard);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 0));

        // The zone's own circle pairs with the ghost, never with the zone's box.
        Physics2D.IgnoreLayerCollision(9, 0, false);
        Fixed(host);
        // The trigger box causes the enter and the solid circle the hit. Both reach the one
        // listener, and the circle reports its object's name, "zone".
        Assert.Equal(["enter ghost", "hit ghost by zone"], z.Heard);
    }

    [Fact]
    public void Is_touching_counts_shared_edges_and_needs_both_enabled()
    {
        using var host = new TestHost();
        BoxCollider2D a = Shape<BoxCollider2D>("a", 0f);
        BoxCollider2D b = Shape<BoxCollider2D>("b", 1f);
        CircleCollider2D far = Shape<CircleCollider2D>("far", 1.6f);
        // Answers straight from the positions, with no step needed. The right edge of a and the
        // left edge of b are both at 0.5, and a shared edge counts.
        Assert.True(a.IsTouching(b));
        Assert.False(a.IsTouching(far));
        // The circle's centre at 1.6 is 0.1 from b's right edge, but 1.1 from a's.
        Assert.True(b.IsTouching(far));
        b.enabled = false;
        Assert.False(a.IsTouching(b));
    }
}
