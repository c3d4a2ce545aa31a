/*
 * Checks how a CanvasScaler in ScaleWithScreenSize mode turns the screen size and a 540 x 960
 * reference into the canvas's scaleFactor. The theory makes a new host for each row and reads the
 * factor without stepping a frame. The fact changes the screen of a running host, and steps one
 * frame before it reads the new factor.
 */
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    // Reference 540 x 960; a screen twice as wide and as tall as the reference.
    [Theory]
    [InlineData(1080, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1080, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1080, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1080, 960, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421356f)]
    [InlineData(270, 1920, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1080, 960, CanvasScaler.ScreenMatchMode.Expand, 0.5f, 1f)]
    [InlineData(1080, 960, CanvasScaler.ScreenMatchMode.Shrink, 0.5f, 2f)]
    [InlineData(768, 1024, CanvasScaler.ScreenMatchMode.Expand, 0f, 1.06666667f)]
    [InlineData(768, 1024, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1.42222222f)]
    public void Scale_factor_follows_the_match_mode(int width, int height, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        using var host = new TestHost(new EngineHostOptions { ScreenWidth = width, ScreenHeight = height });
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        CanvasScaler scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(540f, 960f);
        scaler.screenMatchMode = mode;
        // With match, the two ratios blend by powers: 1080 x 960 has ratios 2 and 1, so 0.5 gives
        // the square root of 2, and for 270 x 1920 the ratios 0.5 and 2 cancel to 1. Expand takes
        // the smaller ratio and Shrink the larger: 768 x 1024 gives 1.0667 and 1.4222.
        scaler.matchWidthOrHeight = match;

        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas is measured in its own units, the screen divided by the factor: 1080 x 960 at
        // factor 2 is 540 x 480.
        Vector2 size = canvas.rectTransform.rect.size;
        Assert.Equal(width / expected, size.x, 2);
        Assert.Equal(height / expected, size.y, 2);
    }

    [Fact]
    public void A_resized_screen_changes_the_factor_at_the_next_frame()
    {
        using var host = new TestHost(new EngineHostOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        CanvasScaler scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(540f, 960f);
        Assert.Equal(1f, canvas.scaleFactor);

        host.Host.SetScreenSize(1080, 1920);
        host.Step();

        Assert.Equal(2f, canvas.scaleFactor);
        // The canvas stays centred on the screen in pixels, so its position moves to half of 1080
        // x 1920.
        Assert.Equal(new Vector3(540f, 960f, 0f), canvas.transform.position);
    }
}
