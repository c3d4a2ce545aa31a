namespace Quorlen.Engine.Raylib;

/// <summary>
/// Where the app's design resolution sits in the window: scaled uniformly to fit, centred, with
/// bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float X, float Y, float Width, float Height, int DesignWidth, int DesignHeight)
{
    /// <summary>The largest centred fit of a design area into a window (sizes below 1 count as 1).</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        designWidth = Math.Max(1, designWidth);
        designHeight = Math.Max(1, designHeight);
        float scale = MathF.Min((float)windowWidth / designWidth, (float)windowHeight / designHeight);
        float w = designWidth * scale, h = designHeight * scale;
        // Whole pixels keep the picture sharp and the bars even.
        float x = MathF.Floor((windowWidth - w) * 0.5f), y = MathF.Floor((windowHeight - h) * 0.5f);
        return new Letterbox(scale, x, y, w, h, designWidth, designHeight);
    }

    /// <summary>A window point (y down) in design pixels (y down); points on the bars fall outside 0..size.</summary>
    public Vector2 ToDesign(float windowX, float windowY) => new((windowX - X) / Scale, (windowY - Y) / Scale);

    /// <summary>A design point (y down) in window pixels (y down).</summary>
    public Vector2 ToWindow(float designX, float designY) => new(X + (designX * Scale), Y + (designY * Scale));

    /// <summary>True when the window point lies on the picture, not on a bar.</summary>
    public bool Contains(float windowX, float windowY) => windowX >= X && windowY >= Y && windowX < X + Width && windowY < Y + Height;
}
