namespace Quorlen.Engine.Rendering;

/// <summary>
/// Where a draw lands: the surface, the viewport that clip space maps onto and the clip rectangle,
/// both in target pixels with y down from the top row.
/// </summary>
public readonly struct RasterTarget
{
    public RasterTarget(PixelSurface surface)
        : this(surface, 0f, 0f, surface.Width, surface.Height)
    {
    }

    public RasterTarget(PixelSurface surface, float viewportX, float viewportY, float viewportWidth, float viewportHeight, bool invertCulling = false)
    {
        Surface = surface;
        ViewportX = viewportX;
        ViewportY = viewportY;
        ViewportWidth = viewportWidth;
        ViewportHeight = viewportHeight;
        ClipX0 = Math.Clamp((int)MathF.Floor(viewportX), 0, surface.Width);
        ClipY0 = Math.Clamp((int)MathF.Floor(viewportY), 0, surface.Height);
        ClipX1 = Math.Clamp((int)MathF.Ceiling(viewportX + viewportWidth), 0, surface.Width);
        ClipY1 = Math.Clamp((int)MathF.Ceiling(viewportY + viewportHeight), 0, surface.Height);
        InvertCulling = invertCulling;
    }

    public PixelSurface Surface { get; }
    public float ViewportX { get; }
    public float ViewportY { get; }
    public float ViewportWidth { get; }
    public float ViewportHeight { get; }
    public int ClipX0 { get; }
    public int ClipY0 { get; }
    public int ClipX1 { get; }
    public int ClipY1 { get; }
    public bool InvertCulling { get; }
}
