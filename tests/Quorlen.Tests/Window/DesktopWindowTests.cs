/*
 * Covers the desktop player's window without opening one: parsing of the size option, a headless
 * screenshot, and the PNG writer on good and bad paths. Written images are read back through
 * Texture2D.LoadImage, so the tests compare pixels and sizes rather than file bytes.
 */
using Quorlen.Desktop;
using Quorlen.Desktop.Window;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Tests.Window;

public sealed class DesktopWindowTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1080X1920", 1080, 1920)]
    [InlineData(" 800x600 ", 800, 600)]
    [InlineData("0x960", 0, 0)]
    [InlineData("540", 0, 0)]
    [InlineData("540x960x2", 0, 0)]
    [InlineData("-540x960", 0, 0)]
    [InlineData("99999x960", 0, 0)]
    [InlineData("axb", 0, 0)]
    public void Reads_the_window_size(string text, int width, int height)
    {
        bool ok = WindowSizeOption.TryParse(text, out (int Width, int Height) size);
        // A width of 0 in the table marks text that must be refused, so one column serves as both
        // size and verdict.
        Assert.Equal(width > 0, ok);
        Assert.Equal((width, height), ok ? size : (0, 0));
    }

    [Fact]
    public void A_headless_run_opens_no_window_and_draws_its_screenshot_on_the_cpu()
    {
        string path = Path.Combine(_host.Root, "shot.png");
        using DesktopWindow window = DesktopWindow.Open(new PlayerOptions { Headless = true, ScreenshotPath = path }, TextWriter.Null);
        Assert.Null(window.Window);
        Assert.Null(window.Notices);
        window.SaveScreenshot();
        // The 1 x 1 size is only a start, as LoadImage resizes the texture to the picture.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((Screen.width, Screen.height), (shot.width, shot.height));
    }

    [Fact]
    public void A_frame_is_written_as_a_png_that_reads_back()
    {
        var frame = new PixelSurface(3, 2);
        frame.Pixels.Fill(PixelSurface.Pack(new Color32(10, 20, 30, 255)));
        // Row 1 of 2 is the top one because rows count from the bottom, as in GetPixel(2, 1)
        // below. An image written upside down would fail there.
        frame.Row(1)[2] = PixelSurface.Pack(new Color32(255, 0, 0, 255)); // top right
        // The "out" folder does not exist yet, so the writer has to create it.
        string path = Path.Combine(_host.Root, "out", "frame.png");
        Assert.True(FramePng.TryWrite(frame, path, out string? error), error);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(2, 1));
        Assert.Equal(new Color32(10, 20, 30, 255), (Color32)back.GetPixel(0, 0));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void An_unwritable_screenshot_path_fails_without_a_partial_file()
    {
        // A plain file stands where the path needs a folder, which makes the write fail without
        // relying on permissions.
        string blocker = Path.Combine(_host.Root, "file");
        File.WriteAllText(blocker, "x");
        Assert.False(FramePng.TryWrite(new PixelSurface(1, 1), Path.Combine(blocker, "shot.png"), out string? error));
        Assert.NotNull(error);
    }
}
