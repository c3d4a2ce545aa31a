/*
 * Checks how the design area is scaled and centred in a window, and how points are converted
 * between the two. Every test builds a box with Letterbox.Fit, which takes the smaller of the two
 * axis ratios as its scale, and then probes the box or passes it to WindowInput.ToScreen.
 */
namespace Quorlen.Engine.Raylib.Tests;

public class LetterboxTests
{
    [Theory]
    // window w, h; design w, h; expected scale, x, y
    [InlineData(540, 960, 540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 1920, 540, 960, 2f, 0f, 0f)]
    [InlineData(1080, 960, 540, 960, 1f, 270f, 0f)] // bars left and right
    [InlineData(540, 1200, 540, 960, 1f, 0f, 120f)] // bars top and bottom
    [InlineData(541, 960, 540, 960, 1f, 0f, 0f)] // an odd leftover pixel stays on the right
    [InlineData(270, 960, 540, 960, 0.5f, 0f, 240f)]
    public void FitsTheDesignAreaCentred(int ww, int wh, int dw, int dh, float scale, float x, float y)
    {
        // For 270 x 960 the ratios are 0.5 and 1, so the scale is 0.5, the picture is 480 high and
        // 240 pixels remain above it.
        Letterbox box = Letterbox.Fit(ww, wh, dw, dh);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.X);
        Assert.Equal(y, box.Y);
        Assert.True(box.Width <= ww && box.Height <= wh);
    }

    [Fact]
    public void Window_and_design_points_round_trip()
    {
        // The height limits the scale to about 1.04, which leaves bars of roughly 259 pixels left
        // and right.
        Letterbox box = Letterbox.Fit(1080, 1000, 540, 960);
        Vector2 design = box.ToDesign(700f, 500f);
        Vector2 back = box.ToWindow(design.x, design.y);
        Assert.Equal(700f, back.x, 3);
        Assert.Equal(500f, back.y, 3);
        // The left bar is outside the picture, at a negative design x.
        Assert.False(box.Contains(10f, 500f));
        Assert.True(box.ToDesign(10f, 500f).x < 0f);
        Assert.True(box.Contains(540f, 500f));
    }

    [Fact]
    public void Zero_sized_windows_do_not_divide_by_zero()
    {
        Letterbox box = Letterbox.Fit(0, 0, 540, 960);
        Assert.True(box.Scale > 0f);
        Assert.False(float.IsNaN(box.ToDesign(0f, 0f).x));
    }

    [Fact]
    public void The_mouse_is_reported_in_screen_pixels_of_the_design_with_y_up()
    {
        Letterbox box = Letterbox.Fit(1080, 960, 540, 960);
        Assert.Equal(new Vector2(0f, 960f), WindowInput.ToScreen(box, 270f, 0f));
        Assert.Equal(new Vector2(540f, 0f), WindowInput.ToScreen(box, 810f, 960f));
        Letterbox doubled = Letterbox.Fit(1080, 1920, 540, 960);
        // Halving for the scale gives (100, 50) from the top, and 960 - 50 gives 910 from the
        // bottom.
        Assert.Equal(new Vector2(100f, 910f), WindowInput.ToScreen(doubled, 200f, 100f));
    }
}
