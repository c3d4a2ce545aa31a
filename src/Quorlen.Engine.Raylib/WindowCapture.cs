namespace Quorlen.Engine.Raylib;

/// <summary>Screenshots of the app (input scripts, ScreenCapture) read from the window.</summary>
internal sealed class WindowCapture(RaylibWindow window) : IScreenCaptureBackend
{
    public Texture2D Capture()
    {
        Rendering.PixelSurface shot = window.CaptureScreen();
        var texture = new Texture2D(shot.Width, shot.Height, TextureFormat.RGBA32, false) { name = "Screenshot" };
        shot.Pixels.CopyTo(texture.surface!.Pixels);
        texture.Apply(false);
        return texture;
    }
}
