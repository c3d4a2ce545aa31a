/*
 * Checks canvases that are shown through a camera: where they lie in the world, which draw lists
 * they produce, in what order they are painted and how they take touches. CameraFixture supplies
 * the host, the camera and helpers for images, sprites and fingers. The geometry tests project
 * world corners to screen pixels, and the drawing tests read single pixels from a screenshot or
 * texture. Moved transforms and new canvases take effect in a frame step or ForceUpdateCanvases,
 * so one of these comes before the checks that depend on it.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class CameraCanvasTests
{
    /// <summary>
    /// Gives the corners in the order of GetWorldCorners: bottom left, top left, top right, bottom
    /// right.
    /// </summary>
    private static Vector2[] ScreenCorners(RectTransform rect, Camera cam)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners.Select(c => RectTransformUtility.WorldToScreenPoint(cam, c)).ToArray();
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    // The canvas covers the camera's view (its viewport part of the 540 x 960 screen), facing it at
    // the plane distance, at 1080 x 1920 reference units (a scale factor of 0.5 on the full screen).
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(false, 0f, 1f)]
    public void A_camera_canvas_covers_its_camera_view_at_the_plane_distance(bool orthographic, float viewX, float viewWidth)
    {
        using var fx = new CameraFixture();
        fx.Camera.orthographic = orthographic;
        fx.Camera.rect = new Rect(viewX, 0f, viewWidth, 1f);
        Canvas canvas = fx.CameraCanvas("Canvas", 50f, new Vector2(1080f, 1920f));
        // The pixel range of the viewport: a view from 0.5 with width 0.5 covers 270 to 540.
        float x0 = viewX * 540f, x1 = (viewX + viewWidth) * 540f;

        Vector2[] corners = ScreenCorners(canvas.rectTransform, fx.Camera);
        AssertNear(new Vector2(x0, 0f), corners[0]);
        AssertNear(new Vector2(x0, 960f), corners[1]);
        AssertNear(new Vector2(x1, 960f), corners[2]);
        AssertNear(new Vector2(x1, 0f), corners[3]);
        // The camera stands at z = -10, so a plane distance of 50 puts the canvas at 40.
        Assert.Equal(40f, canvas.transform.position.z, 3);
        // Holds for the half-width view too: its height gives 960 / 1920 = 0.5, while its width
        // alone would give 270 / 1080 = 0.25.
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        // An element 200 reference units right of the centre lies 100 pixels right of it.
        Image image = CameraFixture.Image("Dot", canvas.rectTransform, new Vector2(200f, 0f), new Vector2(20f, 20f));
        // For the half view the centre is (270 + 540) / 2 = 405, so the dot is expected at x =
        // 505.
        AssertNear(new Vector2(((x0 + x1) * 0.5f) + 100f, 480f), RectTransformUtility.WorldToScreenPoint(fx.Camera, image.transform.position));
    }

    [Fact]
    public void A_camera_canvas_follows_its_camera_and_without_a_camera_covers_the_screen_as_an_overlay()
    {
        using var fx = new CameraFixture();
        Canvas canvas = fx.CameraCanvas("Canvas", 20f);
        fx.Camera.transform.position = new Vector3(3f, 1f, -10f);
        fx.Camera.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        // The canvas catches up with its camera during the frame. At a distance of 20 from z = -10
        // it lands at 10.
        fx.Host.Step();
        Assert.True(canvas.transform.position == new Vector3(3f, 1f, 10f), canvas.transform.position.ToString());
        // The canvas must roll with the camera, so its bottom left corner still falls on screen
        // pixel (0, 0).
        AssertNear(new Vector2(0f, 0f), ScreenCorners(canvas.rectTransform, fx.Camera)[0]);

        // Without a camera one unit is one pixel: the centre sits at (270, 480), half the screen
        // size, and the earlier rotation is undone.
        canvas.worldCamera = null;
        fx.Host.Step();
        Assert.True(canvas.transform.position == new Vector3(270f, 480f, 0f), canvas.transform.position.ToString());
        Assert.True(canvas.transform.rotation == Quaternion.identity);
        Assert.Equal(new Vector2(540f, 960f), canvas.rectTransform.rect.size);
    }

    [Fact]
    public void Draw_lists_carry_camera_canvases_in_screen_pixels_before_the_overlays()
    {
        using var fx = new CameraFixture();
        Canvas overlay = new GameObject("Overlay", typeof(RectTransform)).AddComponent<Canvas>();
        // The orders are chosen against the expected result: sorted by order alone, the overlay
        // (-5) would come before the camera canvas (5).
        overlay.sortingOrder = -5;
        CameraFixture.Image("Top", overlay.rectTransform, Vector2.zero, new Vector2(10f, 10f));
        Canvas canvas = fx.CameraCanvas("Canvas", 50f, new Vector2(1080f, 1920f));
        canvas.sortingOrder = 5;
        CameraFixture.Image("Panel", canvas.rectTransform, new Vector2(-200f, 100f), new Vector2(100f, 60f));
        // No frame is stepped in this test, so the layout has to be brought up to date by hand
        // before the lists are collected.
        Canvas.ForceUpdateCanvases();

        IReadOnlyList<CanvasDrawList> lists = CanvasRendering.CollectDrawLists();

        Assert.Equal([canvas, overlay], lists.Select(l => l.Canvas));
        Assert.Same(fx.Camera, lists[0].Camera);
        Assert.Null(lists[1].Camera);
        Assert.Equal(50f, lists[0].Distance);
        float[] xs = lists[0].Vertices.Select(v => v.Position.x).ToArray(), ys = lists[0].Vertices.Select(v => v.Position.y).ToArray();
        // At 0.5 pixels per unit the panel's centre is at 270 - 100 = 170 and 480 + 50 = 530, and
        // its size is 50 by 30 pixels. That gives 145 to 195 across and 515 to 545 up.
        Assert.Equal((145f, 195f), (xs.Min(), xs.Max()), new NearTuple());
        Assert.Equal((515f, 545f), (ys.Min(), ys.Max()), new NearTuple());
        // Asking for one camera returns only its canvases; asking for null returns the overlays.
        Assert.Equal([canvas], CanvasRendering.CollectDrawLists(fx.Camera).Select(l => l.Canvas));
        Assert.Equal([overlay], CanvasRendering.CollectDrawLists(null).Select(l => l.Canvas));
    }

    [Fact]
    public void A_world_canvas_stays_where_its_transform_puts_it_and_is_seen_through_the_main_camera()
    {
        using var fx = new CameraFixture();
        var go = new GameObject("World", typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(200f, 100f);
        rt.position = new Vector3(1f, -1f, 5f);
        // Shrinks 200 by 100 canvas units to 2 by 1 world units.
        rt.localScale = new Vector3(0.01f, 0.01f, 1f);
        CameraFixture.Image("Sign", rt, Vector2.zero, new Vector2(200f, 100f));
        fx.Host.Step();

        CanvasDrawList list = Assert.Single(CanvasRendering.CollectDrawLists());
        // No camera was assigned to this canvas, so the main one must have been chosen for it.
        Assert.Same(fx.Camera, list.Camera);
        Assert.Equal(new Vector3(1f, -1f, 5f), rt.position);
        float[] xs = list.Vertices.Select(v => v.Position.x).ToArray(), ys = list.Vertices.Select(v => v.Position.y).ToArray();
        // The view shows 100 pixels per world unit. The centre (1, -1) falls on (370, 380), and
        // the 200 by 100 pixel sign reaches 100 and 50 pixels to each side.
        Assert.Equal((270f, 470f), (xs.Min(), xs.Max()), new NearTuple());
        Assert.Equal((330f, 430f), (ys.Min(), ys.Max()), new NearTuple());

        // Without any camera nothing shows a world canvas.
        fx.Camera.enabled = false;
        Assert.Empty(CanvasRendering.CollectDrawLists());
    }

    // A red sprite at z = 0 (10 units in front of the camera) against a green camera canvas at
    // the plane distance: the canvas is drawn among the sprites by sorting order, then distance.
    [Theory]
    [InlineData(100f, 0, 0, 255, 0, 0)]
    [InlineData(100f, 1, 0, 0, 255, 0)]
    [InlineData(5f, 0, 0, 0, 255, 0)]
    [InlineData(5f, 0, 1, 255, 0, 0)]
    public void A_screenshot_draws_a_camera_canvas_among_its_camera_sprites(float planeDistance, int canvasOrder, int spriteOrder, byte r, byte g, byte b)
    {
        using var fx = new CameraFixture(64, 48);
        CameraFixture.Sprite("Sprite", Vector3.zero, 0.2f, spriteOrder, Color.red);
        // At distance 100 the canvas lies behind the sprite, at 5 in front of it. With equal
        // orders the nearer one wins; in the two cases with an order of 1, that order beats the
        // distance.
        Canvas canvas = fx.CameraCanvas("Canvas", planeDistance);
        canvas.sortingOrder = canvasOrder;
        CameraFixture.Image("Panel", canvas.rectTransform, Vector2.zero, new Vector2(30f, 30f), Color.green);
        fx.Host.Step();

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();

        // The centre of the 64 by 48 screen, where the sprite and the panel overlap.
        Assert.Equal(new Color32(r, g, b, 255), (Color32)shot.GetPixel(32, 24));
        // Outside both the camera's background shows.
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)shot.GetPixel(2, 2));
    }

    [Fact]
    public void A_later_camera_draws_over_the_canvas_of_an_earlier_one_and_overlays_over_both()
    {
        using var fx = new CameraFixture(64, 48);
        Canvas canvas = fx.CameraCanvas("Canvas", 50f);
        CameraFixture.Image("Panel", canvas.rectTransform, Vector2.zero, new Vector2(40f, 40f), Color.green);
        var secondGo = new GameObject("Second") { layer = 8 };
        secondGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera second = secondGo.AddComponent<Camera>();
        second.orthographic = true;
        second.orthographicSize = fx.Camera.orthographicSize;
        // Clears depth only, so the picture of the first camera stays visible where the second
        // draws nothing.
        second.clearFlags = CameraClearFlags.Depth;
        // A higher depth makes this camera draw after the first one.
        second.depth = 1f;
        second.cullingMask = 1 << 8;
        // The two masks split the layers, so the red sprite can reach the screen only through the
        // second camera.
        fx.Camera.cullingMask = ~(1 << 8);
        CameraFixture.Sprite("Front", Vector3.zero, 0.1f, 0, Color.red).gameObject.layer = 8;
        Canvas overlay = new GameObject("Overlay", typeof(RectTransform)).AddComponent<Canvas>();
        CameraFixture.Image("Dot", overlay.rectTransform, new Vector2(-10f, 0f), new Vector2(4f, 4f), Color.blue);
        fx.Host.Step();

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();

        // Three pixels tell the layers apart: the centre has the sprite over the panel, x = 40 is
        // panel only (it spans 12 to 52), and 32 - 10 = 22 is the middle of the overlay's dot.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)shot.GetPixel(32, 24));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)shot.GetPixel(40, 24));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)shot.GetPixel(22, 24));
    }

    [Fact]
    public void A_camera_that_draws_into_a_texture_draws_its_canvas_there_and_not_on_the_screen()
    {
        using var fx = new CameraFixture(64, 48);
        var rt = new RenderTexture(32, 16, 16);
        fx.Camera.targetTexture = rt;
        Canvas canvas = fx.CameraCanvas("Canvas", 50f);
        CameraFixture.Image("Panel", canvas.rectTransform, Vector2.zero, new Vector2(8f, 8f), Color.green);
        fx.Host.Step();

        // The canvas takes its size from the texture and not from the 64 by 48 screen.
        Assert.Equal(new Vector2(32f, 16f), canvas.rectTransform.rect.size);
        Assert.Empty(CanvasRendering.CollectDrawLists());
        // Renders the camera on demand, so the pixels read below come from this call.
        fx.Camera.Render();
        PixelSurface s = rt.surface!;
        // Pixels lie row by row, so the index is y * 32 + x. (16, 8) is the middle of the 8 by 8
        // panel, and (1, 1) lies outside it.
        Assert.Equal(new Color32(0, 255, 0, 255), PixelSurface.Unpack(s.Pixels[(8 * 32) + 16]));
        Assert.Equal(new Color32(0, 0, 0, 255), PixelSurface.Unpack(s.Pixels[(1 * 32) + 1]));
    }

    // At half a pixel per reference unit, a finger moving 20 pixels a frame moves the content 40
    // units a frame, through a perspective camera too; and a tap reaches the element under it.
    [Fact]
    public void A_scroll_view_on_a_camera_canvas_follows_the_finger_in_canvas_units()
    {
        using var fx = new CameraFixture();
        fx.Camera.orthographic = false;
        Canvas canvas = fx.CameraCanvas("Canvas", 30f, new Vector2(1080f, 1920f));
        Image view = CameraFixture.Image("View", canvas.rectTransform, new Vector2(0f, 0f), new Vector2(400f, 400f));
        (_, RectTransform content) = ScrollColumn.Add(view, 2000f);
        var log = new List<string>();
        CameraFixture.Image("Row", content, new Vector2(0f, 900f), new Vector2(300f, 100f)).gameObject.AddComponent<EventSystems.PointerRecorder>().Log = log;
        fx.Host.Step();

        // 530 is 50 pixels above the centre, which is 100 canvas units. With the content's top on
        // the view's top the row's centre lies there too: 200 - 1000 + 900 = 100.
        fx.Tap(new Vector2(270f, 530f));
        Assert.Equal(["down:Row", "up:Row", "click:Row"], log);

        var at = new List<float>();
        fx.Press(new Vector2(270f, 480f));
        for (int i = 1; i <= 4; i++)
        {
            fx.MoveTo(new Vector2(270f, 480f + (20f * i)));
            // The position is noted after each move while the finger is still down, so no movement
            // after release gets in.
            at.Add(content.anchoredPosition.y);
        }
        fx.Release();
        // Only the steps from the second move on are compared, so how the drag begins does not
        // matter. 20 pixels divided by 0.5 pixels per unit gives 40.
        Assert.Equal(40f, at[2] - at[1], 1);
        Assert.Equal(40f, at[3] - at[2], 1);
    }

    private sealed class NearTuple : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Pairs within the tolerance count as equal and must share a hash code, which only a
        /// constant can promise here.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
