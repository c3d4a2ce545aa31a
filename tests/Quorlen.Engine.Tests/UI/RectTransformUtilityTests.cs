/*
 * Checks the conversions between screen points and points on a rectangle's plane, through a camera
 * in both projections and with no camera at all. TiltedRect supplies a plane that is not parallel
 * to the screen, so depth changes across it and a round trip has to meet the plane itself. The
 * failure cases move and turn the same rectangle until the ray from the camera no longer meets it.
 * The camera stands at z = -10, and the centre of its 540 x 960 screen is (270, 480).
 */
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class RectTransformUtilityTests
{
    // A 200 x 100 rectangle turned 30 degrees about y, 8 units in front of the camera, with
    // 100 units to the world unit.
    private static RectTransform TiltedRect()
    {
        var rt = (RectTransform)new GameObject("Rect", typeof(RectTransform)).transform;
        rt.sizeDelta = new Vector2(200f, 100f);
        // A pivot a quarter of the way along makes the local x run from -50 to 150, and y from -50
        // to 50.
        rt.pivot = new Vector2(0.25f, 0.5f);
        rt.position = new Vector3(0.5f, -0.5f, -2f);
        rt.rotation = Quaternion.Euler(0f, 30f, 0f);
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        return rt;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Local_points_go_to_the_screen_and_back_through_a_camera(bool orthographic)
    {
        using var fx = new CameraFixture();
        fx.Camera.orthographic = orthographic;
        RectTransform rt = TiltedRect();
        // The first and third points lie one unit inside opposite corners, so the containment
        // check is tried close to the edges.
        Vector2[] points = [new(-49f, -49f), new(0f, 0f), new(149f, 49f), new(80f, -20f)];

        foreach (Vector2 p in points)
        {
            Vector2 screen = RectTransformUtility.WorldToScreenPoint(fx.Camera, rt.TransformPoint(p));
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, fx.Camera, out Vector2 back));
            // This tolerance is in local units; at a scale of 0.01 it is 0.0005 in the world.
            Assert.True((back - p).magnitude < 0.05f, $"{p} came back as {back}");
            Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screen, fx.Camera, out Vector3 world));
            Assert.True((world - rt.TransformPoint(p)).magnitude < 1e-3f, $"{p}: world {world}");
            Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, screen, fx.Camera));
        }
        // Local x = 160 is 10 units past the right edge at 150.
        Vector2 outside = RectTransformUtility.WorldToScreenPoint(fx.Camera, rt.TransformPoint(new Vector2(160f, 0f)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, outside, fx.Camera));
        // A negative third component pushes the right edge outwards, here to 170, which takes the
        // point in.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, outside, fx.Camera, new Vector4(0f, 0f, -20f, 0f)));
    }

    [Fact]
    public void A_rectangle_behind_the_camera_or_edge_on_to_it_has_no_point_under_the_screen()
    {
        using var fx = new CameraFixture();
        fx.Camera.orthographic = false;
        RectTransform rt = TiltedRect();
        rt.position = new Vector3(0f, 0f, -20f);
        rt.rotation = Quaternion.identity;
        // The ray through the screen's centre runs from z = -10 along +z, so a plane at z = -20 is
        // never met ahead of it.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(270f, 480f), fx.Camera, out _));

        rt.position = new Vector3(0f, 0f, 5f);
        rt.rotation = Quaternion.Euler(0f, 90f, 0f);
        // Turned by 90 degrees, the rectangle's plane contains the ray, so there is no single
        // point where they meet.
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(270f, 480f), fx.Camera, out _));
    }

    [Fact]
    public void Without_a_camera_screen_pixels_are_the_overlay_world_and_pixel_perfect_points_snap()
    {
        using var fx = new CameraFixture();
        var go = new GameObject("Overlay", typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        Image image = CameraFixture.Image("Image", canvas.rectTransform, new Vector2(10.3f, 0f), new Vector2(40f, 40f));
        fx.Host.Step();

        // The image's centre is at 270 + 10.3 across and 480 up, so this screen point is (10, 10)
        // from it.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(image.rectTransform, new Vector2(290.3f, 490f), null, out Vector2 local));
        Assert.True((local - new Vector2(10f, 10f)).magnitude < 1e-3f, local.ToString());
        Assert.Equal(new Vector2(280.3f, 480f), RectTransformUtility.WorldToScreenPoint(null, image.transform.position));

        // Unless the canvas is pixel perfect, the point comes back unchanged.
        Assert.Equal(new Vector2(1.1f, 2f), image.PixelAdjustPoint(new Vector2(1.1f, 2f)));
        canvas.pixelPerfect = true;
        // The point is at 280.3 + 1.1 = 281.4 on the screen and snaps to 281, which is 0.7 from
        // the centre; y is already whole.
        Vector2 snapped = image.PixelAdjustPoint(new Vector2(1.1f, 2f));
        Assert.True((snapped - new Vector2(0.7f, 2f)).magnitude < 1e-3f, snapped.ToString());
    }
}
