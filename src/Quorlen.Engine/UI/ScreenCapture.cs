using Quorlen.Engine.Rendering;
using Quorlen.Engine.UI;

namespace Quorlen.Engine;

/// <summary>Pictures of the screen as a texture or a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>The screen now: from the window when it offers a capture, else drawn on the CPU.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        EngineHost host = EngineHost.Require();
        if (host.GetService<IScreenCaptureBackend>() is { } backend)
        {
            return backend.Capture();
        }
        int w = Math.Max(1, host.ScreenWidth), h = Math.Max(1, host.ScreenHeight);
        var surface = new PixelSurface(w, h);
        // Nothing draws the cameras in a run without a window, so the picture draws them now,
        // each with the canvases seen through it; the overlays go over them all.
        Canvas.ForceUpdateCanvases();
        PixelSurface scene = new SceneRasterizer { DrawCanvases = true }.RenderFrame();
        if (scene.Width == w && scene.Height == h)
        {
            scene.Pixels.CopyTo(surface.Pixels);
        }
        else
        {
            surface.Pixels.Fill(PixelSurface.Pack(new Color32(0, 0, 0, 255)));
        }
        CanvasRendering.Render(surface, CanvasRendering.CollectDrawLists(null));
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, false) { name = "Screenshot" };
        Color32[] pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            Color32 c = PixelSurface.Unpack(surface.Pixels[i]);
            c.a = 255;
            pixels[i] = c;
        }
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }

    /// <summary>Writes the screen as a PNG (through a temporary file beside it, so no half-written file stays).</summary>
    public static void CaptureScreenshot(string filename)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        Texture2D shot = CaptureScreenshotAsTexture();
        try
        {
            SafeFile.WriteAllBytes(filename, shot.EncodeToPNG());
        }
        finally
        {
            shot.Release();
        }
    }
}
