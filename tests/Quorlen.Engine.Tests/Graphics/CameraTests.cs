/*
 * Checks the camera's conversions between world, screen and viewport, the choice of the main
 * camera, and the pixel rect of a render target. The xUnit runner creates a new instance of the
 * class for each test and disposes it afterwards, so every test gets its own TestHost and no
 * cameras are carried over. MakeCamera builds the cameras and Near compares vectors by distance,
 * since the matrix maths leaves small rounding errors.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Graphics;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        // The tag makes each camera built here a candidate for Camera.main.
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        Camera c = go.AddComponent<Camera>();
        c.orthographic = orthographic;
        return c;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Points_round_trip_between_world_and_screen(bool orthographic)
    {
        Camera c = MakeCamera(orthographic, new Vector3(1, 2, -10), new Vector3(10, 20, 5));
        var world = new Vector3(1.5f, 2.5f, 0.5f);
        Vector3 screen = c.WorldToScreenPoint(world);
        Near(world, c.ScreenToWorldPoint(screen));

        // The z of a screen point is the depth in front of the camera in world units, so the tap
        // stands for the point 7 units deep. The tolerance is wider on the way back because x and
        // y are then in pixels.
        var tap = new Vector3(100, 700, 7);
        Near(tap, c.WorldToScreenPoint(c.ScreenToWorldPoint(tap)), 1e-2f);
        // The viewport divides x by the 540 pixel width and y by the 960 pixel height, and leaves
        // the depth as it is.
        Near(new Vector3(100f / 540f, 700f / 960f, 7), c.ScreenToViewportPoint(tap));
        Near(c.ScreenToWorldPoint(tap), c.ViewportToWorldPoint(c.ScreenToViewportPoint(tap)));

        // The ray through a screen point passes through every world point under it.
        Ray ray = c.ScreenPointToRay(tap);
        // Depth 25 differs from the tap's 7, so this point lies on the ray only if the direction
        // is right. Taking the ray's own origin makes the check hold for both kinds of camera, as
        // orthographic rays do not all start at one point.
        Vector3 onRay = c.ScreenToWorldPoint(new Vector3(tap.x, tap.y, 25));
        Vector3 toPoint = onRay - ray.origin;
        Near(toPoint.normalized, ray.direction);
    }

    [Fact]
    public void An_orthographic_camera_maps_its_size_to_the_screen()
    {
        Camera c = MakeCamera(true, new Vector3(0, 0, -10), Vector3.zero);
        c.orthographicSize = 5;
        Near(new Vector3(270, 480, 10), c.WorldToScreenPoint(Vector3.zero));
        // The size is half the view's height: 5 units cover 480 pixels, 96 per unit. Half the
        // width is 5 * 540 / 960 = 2.8125 units, or 270 pixels, so this point is the top right
        // corner.
        Near(new Vector3(540, 960, 10), c.WorldToScreenPoint(new Vector3(5 * 540f / 960f, 5, 0)));
        Near(new Vector3(-5 * 540f / 960f, -5, 0), c.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        Ray ray = c.ScreenPointToRay(new Vector3(270, 480, 0));
        Near(Vector3.forward, ray.direction);
    }

    [Fact]
    public void A_perspective_camera_sees_its_field_of_view()
    {
        Camera c = MakeCamera(false, Vector3.zero, Vector3.zero);
        c.fieldOfView = 90;
        // At distance 10 the vertical half-height is 10 * tan(45 degrees) = 10.
        Near(new Vector3(270, 960, 10), c.WorldToScreenPoint(new Vector3(0, 10, 10)));
        Near(new Vector3(0, -10, 10), c.ScreenToWorldPoint(new Vector3(270, 0, 10)));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_MainCamera()
    {
        Camera first = MakeCamera(true, Vector3.zero, Vector3.zero);
        Camera second = MakeCamera(true, Vector3.zero, Vector3.zero);
        var other = new GameObject("Other").AddComponent<Camera>();
        // The camera made first wins while it is enabled. Disabling the component or deactivating
        // its object both take a camera out, and the untagged one is never chosen, though it stays
        // in allCameras.
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal([other], Camera.allCameras);
    }

    [Fact]
    public void A_render_texture_target_sets_the_pixel_rect_and_aspect()
    {
        Camera c = MakeCamera(true, Vector3.zero, Vector3.zero);
        c.targetTexture = new RenderTexture(200, 100, 0);
        c.rect = new Rect(0.5f, 0, 0.5f, 1);
        // The rect is a fraction of the 200 x 100 target, not of the screen: x starts at 0.5 * 200
        // = 100 and the width is 100. With a height of 100 that gives an aspect of 1.
        Assert.Equal(new Rect(100, 0, 100, 100), c.pixelRect);
        Assert.Equal(1f, c.aspect);
    }
}
