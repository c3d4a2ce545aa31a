/*
 * Captures a 20 x 10 screen without a window and reads single pixels, to show that the camera's
 * background fills the screen and a canvas image is painted over it.
 */
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = 20, ScreenHeight = 10 });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_window_the_capture_paints_the_cameras_under_the_canvases()
    {
        Camera camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0f, 0.5f, 1f, 1f);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var imageGo = new GameObject("Image", typeof(RectTransform));
        imageGo.transform.SetParent(canvas.transform, false);
        Image image = imageGo.AddComponent<Image>();
        image.color = Color.red;
        // Centred on (10, 5), the image covers pixels 8 to 11 across and 3 to 6 up, so (10, 5)
        // falls inside it and (1, 1) outside.
        image.rectTransform.sizeDelta = new Vector2(4f, 4f);
        _host.Step();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Green at 0.5 is 127.5 of 255, which rounds up to 128.
        Assert.Equal(new Color32(0, 128, 255, 255), (Color32)shot.GetPixel(1, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)shot.GetPixel(10, 5));
    }
}
