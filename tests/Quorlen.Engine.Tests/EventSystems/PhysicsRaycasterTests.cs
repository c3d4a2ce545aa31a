/*
 * Checks which object a touch reaches when scene colliders and canvas graphics lie under the same
 * screen point. Each test builds a CameraFixture, adds the raycaster or canvas under test, and
 * places sprites or a box. It then either taps and compares the log filled by PointerRecorder, or
 * compares the ordered names from CameraFixture.Hits. In the orthographic tests with a full-screen
 * view, one world unit is 100 pixels and world (0, 0) is at screen (270, 480), so the expected
 * hits follow from plain arithmetic.
 */
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tests.UI;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.EventSystems;

public sealed class PhysicsRaycasterTests
{
    // World (1, 1) shows here on the 540 x 960 screen of the fixture.
    private static readonly Vector2 s_spot = new(370f, 580f);

    [Fact]
    public void A_tap_reaches_a_sprite_with_a_2D_collider_through_the_camera()
    {
        using var fx = new CameraFixture();
        fx.Camera.gameObject.AddComponent<Physics2DRaycaster>();
        var log = new List<string>();
        CameraFixture.Sprite("Sprite", new Vector3(1f, 1f, 0f), 0.5f).gameObject.AddComponent<PointerRecorder>().Log = log;

        // The sprite is 0.5 units wide, which is 50 pixels, so it reaches 25 pixels from its
        // centre. The first tap, 20 pixels off on both axes, lands on it; the second, 30 pixels
        // off, misses. That is why the log holds one set of events and not two.
        fx.Tap(s_spot + new Vector2(20f, -20f));
        fx.Tap(s_spot + new Vector2(30f, 0f));

        Assert.Equal(["down:Sprite", "up:Sprite", "click:Sprite"], log);
    }

    [Fact]
    public void A_tap_reaches_a_3D_collider_through_the_camera_with_the_hit_point()
    {
        using var fx = new CameraFixture();
        fx.Camera.orthographic = false;
        fx.Camera.gameObject.AddComponent<PhysicsRaycaster>();
        var box = new GameObject("Box");
        box.transform.position = new Vector3(0f, 0f, 5f);
        box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var log = new List<string>();
        box.AddComponent<PointerRecorder>().Log = log;

        // The middle of the screen looks straight along the camera's axis at the box.
        fx.Tap(new Vector2(270f, 480f));

        Assert.Equal(["down:Box", "up:Box", "click:Box"], log);
        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(270f, 480f) }, results);
        RaycastResult hit = Assert.Single(results);
        // The box is centred at z = 5 and is 2 deep, so its front face is at 5 - 1 = 4 and faces
        // back towards the camera.
        Assert.True(hit.worldPosition == new Vector3(0f, 0f, 4f), hit.worldPosition.ToString());
        Assert.True(hit.worldNormal == Vector3.back, hit.worldNormal.ToString());
        // Distance counts from the near clip plane, not from the camera itself: the camera stands
        // at z = -10, 14 units from the face, and the near distance comes off that.
        Assert.Equal(14f - fx.Camera.nearClipPlane, hit.distance, 3);
    }

    // An element drawn over the sprite takes the touch; one drawn under it does not. A camera
    // canvas sorts with the sprites (sorting order, then distance); an overlay is above them all.
    [Theory]
    [InlineData("overlay", 0, "Panel")]
    [InlineData("camera far", 0, "Sprite")]
    [InlineData("camera far", 1, "Panel")]
    [InlineData("camera near", 0, "Panel")]
    public void The_interface_wins_where_it_is_drawn_over_the_sprite(string canvasKind, int canvasOrder, string expected)
    {
        using var fx = new CameraFixture();
        fx.Camera.gameObject.AddComponent<Physics2DRaycaster>();
        var log = new List<string>();
        CameraFixture.Sprite("Sprite", new Vector3(1f, 1f, 0f), 1f).gameObject.AddComponent<PointerRecorder>().Log = log;
        Canvas canvas;
        if (canvasKind == "overlay")
        {
            var go = new GameObject("Overlay", typeof(RectTransform));
            canvas = go.AddComponent<Canvas>();
            go.AddComponent<GraphicRaycaster>();
        }
        else
        {
            // The sprite is 10 units from the camera, so a plane at 100 lies behind it and one at
            // 5 in front. With equal sorting orders this distance decides; with order 1 the far
            // canvas wins all the same.
            canvas = fx.CameraCanvas("Canvas", canvasKind == "camera far" ? 100f : 5f);
        }
        canvas.sortingOrder = canvasOrder;
        // An offset of (100, 100) from the canvas centre puts the panel's middle on s_spot, so
        // panel and sprite compete for the same tap.
        CameraFixture.Image("Panel", canvas.rectTransform, new Vector2(100f, 100f), new Vector2(100f, 100f)).gameObject.AddComponent<PointerRecorder>().Log = log;
        fx.Host.Step();

        fx.Tap(s_spot);

        Assert.Equal(["down:" + expected, "up:" + expected, "click:" + expected], log);
    }

    /// <summary>
    /// A mask of -1 has every bit set and ~(1 &lt;&lt; 8) lacks only layer 8, the sprite's layer.
    /// Either mask alone is enough to hide the sprite, so a hit needs the layer in both.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, true)]
    [InlineData(~(1 << 8), -1, false)]
    [InlineData(-1, ~(1 << 8), false)]
    public void Only_layers_in_the_event_mask_and_the_camera_culling_mask_are_hit(int eventMask, int cullingMask, bool hit)
    {
        using var fx = new CameraFixture();
        fx.Camera.gameObject.AddComponent<Physics2DRaycaster>().eventMask = eventMask;
        fx.Camera.cullingMask = cullingMask;
        CameraFixture.Sprite("Sprite", new Vector3(1f, 1f, 0f), 1f).gameObject.layer = 8;

        Assert.Equal(hit ? new[] { "Sprite" } : [], CameraFixture.Hits(s_spot));
    }

    [Fact]
    public void Hits_of_one_camera_follow_the_drawing_order_and_a_deeper_camera_comes_first()
    {
        using var fx = new CameraFixture();
        fx.Camera.gameObject.AddComponent<Physics2DRaycaster>();
        // The two cameras split the layers: this one leaves out layer 8 and the other sees nothing
        // else. Each sprite is therefore found through one camera only, and its place in the list
        // shows how that camera ranks.
        fx.Camera.cullingMask = ~(1 << 8);
        // Nearer but drawn first, against farther and drawn later.
        CameraFixture.Sprite("Near", new Vector3(1f, 1f, -2f), 1f, sortingOrder: 0);
        CameraFixture.Sprite("Far", new Vector3(1f, 1f, 2f), 1f, sortingOrder: 3);
        var otherGo = new GameObject("Other camera");
        otherGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera other = otherGo.AddComponent<Camera>();
        other.orthographic = true;
        // Same size and same place as the first camera, so world (1, 1) falls on s_spot for both
        // and one query can reach all three sprites.
        other.orthographicSize = fx.Camera.orthographicSize;
        other.cullingMask = 1 << 8;
        otherGo.AddComponent<Physics2DRaycaster>();
        CameraFixture.Sprite("Seen by the other", new Vector3(1f, 1f, 0f), 1f).gameObject.layer = 8;

        other.depth = 1f;
        Assert.Equal(["Seen by the other", "Far", "Near"], CameraFixture.Hits(s_spot));

        // Only the depth changes here. The other camera's sprite moves from first to last, while
        // Far stays ahead of Near because sorting order 3 beats 0 before distance is looked at.
        other.depth = -1f;
        Assert.Equal(["Far", "Near", "Seen by the other"], CameraFixture.Hits(s_spot));
    }

    [Fact]
    public void Touches_outside_the_camera_view_find_nothing()
    {
        using var fx = new CameraFixture();
        fx.Camera.gameObject.AddComponent<Physics2DRaycaster>();
        fx.Camera.rect = new Rect(0f, 0f, 0.5f, 1f);
        // Seen through the left half, world (0.2, 0) shows at screen (155, 480).
        CameraFixture.Sprite("Sprite", new Vector3(0.2f, 0f, 0f), 0.5f);

        Assert.Equal(["Sprite"], CameraFixture.Hits(new Vector2(155f, 480f)));
        // x = 290 is right of the view, which ends at 270. It is also where the sprite would show
        // if the camera filled the screen (270 + 20), so a raycaster that ignored the camera's
        // rect would wrongly find it.
        Assert.Empty(CameraFixture.Hits(new Vector2(290f, 480f)));
    }

    [Fact]
    public void A_graphic_raycaster_that_blocks_on_2D_colliders_loses_to_a_sprite_in_front()
    {
        using var fx = new CameraFixture();
        Canvas canvas = fx.CameraCanvas("Canvas", 50f);
        canvas.sortingOrder = 1;
        // No physics raycaster is added, so the sprite cannot be a result itself; it can only hide
        // the panel. Blocking goes by distance: the sprite at 10 is in front of the canvas at 50,
        // and the canvas's higher sorting order does not help it.
        canvas.GetComponent<GraphicRaycaster>()!.blockingObjects = GraphicRaycaster.BlockingObjects.TwoD;
        CameraFixture.Image("Panel", canvas.rectTransform, new Vector2(100f, 100f), new Vector2(100f, 100f));
        CameraFixture.Sprite("Sprite", new Vector3(1f, 1f, 0f), 0.5f);
        fx.Host.Step();

        Assert.Empty(CameraFixture.Hits(s_spot));
        // 40 pixels off on both axes is outside the sprite (25 from its centre) but still inside
        // the panel (50), so nothing blocks it.
        Assert.Equal(["Panel"], CameraFixture.Hits(s_spot + new Vector2(40f, 40f)));
    }
}
