namespace Quorlen.Engine.Raylib.Tests;

public class FrameRateTests
{
    [Theory]
    // vsync allowed, Application.targetFrameRate, display refresh, waits for the refresh
    [InlineData(true, -1, 60, true)]
    [InlineData(true, 60, 60, true)]
    [InlineData(true, 120, 60, true)] // the display caps it
    [InlineData(true, 30, 60, false)] // paced by the loop alone, or frames would snap to 20 or 60
    [InlineData(true, 30, 0, true)] // refresh unknown: trust the driver
    [InlineData(false, -1, 60, false)]
    public void WaitsForTheRefreshOnlyWhenItHelps(bool allowed, int target, int refresh, bool vsync) =>
        Assert.Equal(vsync, RaylibWindow.VSyncFor(allowed, target, refresh));
}
