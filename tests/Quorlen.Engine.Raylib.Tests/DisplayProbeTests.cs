/*
 * Checks the reason DisplayProbe gives when no window can open, with the environment and the X11
 * connection attempt replaced by lambdas, so no real display is touched.
 */
namespace Quorlen.Engine.Raylib.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// Blank variables count as unset. The first three rows let X answer, so their reasons must
    /// come from the variables alone; the last shows DISPLAY winning over WAYLAND_DISPLAY.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "  ", true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", true, "needs X11")]
    [InlineData(":0", null, false, "':0' cannot be opened")]
    [InlineData(":0", null, true, null)]
    [InlineData(":1", "wayland-0", true, null)]
    public void Tells_why_no_window_can_open(string? display, string? wayland, bool xAnswers, string? reasonPart)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        string? why = DisplayProbe.WhyNoDisplay(n => env.GetValueOrDefault(n), usesX11: true, _ => xAnswers);
        if (reasonPart is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.Contains(reasonPart, why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Other_desktops_always_have_a_display() =>
        Assert.Null(DisplayProbe.WhyNoDisplay(_ => null, usesX11: false, _ => false));
}
