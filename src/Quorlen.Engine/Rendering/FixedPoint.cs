namespace Quorlen.Engine.Rendering;

/// <summary>
/// The 24.8 fixed point of raster positions and the integer divisions edge tests need. A pixel
/// is covered when its centre is inside, or on a top or left edge.
/// </summary>
internal static class FixedPoint
{
    /// <summary>Sub-pixel bits of the fixed-point vertex positions.</summary>
    public const int SubBits = 8;
    public const int Sub = 1 << SubBits;

    /// <summary>The first pixel whose centre lies at or after an edge at this coordinate.</summary>
    public static int FirstCovered(float edge)
    {
        long f = (long)MathF.Round(edge * Sub) - (Sub / 2);
        return (int)CeilDiv(f, Sub);
    }

    public static long CeilDiv(long n, long d)
    {
        long q = n / d;
        return (n % d != 0 && n > 0) ? q + 1 : q;
    }

    public static long FloorDiv(long n, long d)
    {
        long q = n / d;
        return (n % d != 0 && n < 0) ? q - 1 : q;
    }
}
