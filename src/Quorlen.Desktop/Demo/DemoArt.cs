/*
 * Draws the demo's sprites from mathematical shapes instead of image files. Each shape method
 * supplies a test saying whether a point lies inside, Paint samples that test over a pixel grid to
 * make a white texture with soft edges, and the method wraps the texture in a sprite. Coordinates
 * are in pixels from the texture's corner.
 */
using Quorlen.Engine;

namespace Quorlen.Desktop.Demo;

/// <summary>Soft shapes drawn in code for the demo page: rounded panels, dots and a star, white so images tint them.</summary>
internal static class DemoArt
{
    /// <summary>
    /// Samples per pixel along each axis, so 4 means 16 tests per pixel.
    /// </summary>
    private const int Supersample = 4;

    /// <summary>A rounded rectangle cut into nine slices, so it stretches to any size with round corners.</summary>
    public static Sprite RoundedPanel(int radius)
    {
        // Radius 24 gives 52 pixels: two borders of 25 and a middle of 2 that stretches.
        int size = (radius * 2) + 4;
        Texture2D t = Paint(size, size, (x, y) =>
        {
            // The nearest point of the inner square is the centre to measure from: beside a
            // straight edge one difference is 0, so only the corners come out round.
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            float dx = x - cx, dy = y - cy;
            return (dx * dx) + (dy * dy) <= radius * radius;
        });
        return Sprite.Create(t, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect,
            new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    public static Sprite Dot(int diameter)
    {
        float r = diameter * 0.5f;
        Texture2D t = Paint(diameter, diameter, (x, y) => ((x - r) * (x - r)) + ((y - r) * (y - r)) <= r * r);
        return Sprite.Create(t, new Rect(0f, 0f, diameter, diameter), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A five-pointed star with rounded-looking points from its soft edge.</summary>
    public static Sprite Star(int size)
    {
        float c = size * 0.5f, outer = size * 0.48f, inner = size * 0.22f;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting at 90, alternate between outer and inner
            // radius, which makes five tips.
            float angle = (90f + (i * 36f)) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(c + (r * MathF.Cos(angle)), c + (r * MathF.Sin(angle)));
        }
        Texture2D t = Paint(size, size, (x, y) => Inside(points, new Vector2(x, y)));
        return Sprite.Create(t, new Rect(0f, 0f, size, size), new Vector2(0.5f, 0.5f));
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Even-odd rule: each edge crossed to the right of p flips the answer. The first test
            // also skips horizontal edges, so the division below never has a zero divisor.
            if ((poly[i].y > p.y) != (poly[j].y > p.y) &&
                p.x < ((poly[j].x - poly[i].x) * (p.y - poly[i].y) / (poly[j].y - poly[i].y)) + poly[i].x)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    // White pixels whose alpha is the covered share of each pixel, for smooth edges.
    private static Texture2D Paint(int w, int h, Func<float, float, bool> inside)
    {
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        // Samples sit at the centres of the sub-cells: 0.125, 0.375, 0.625 and
                        // 0.875 of a pixel.
                        if (inside(x + ((sx + 0.5f) / Supersample), y + ((sy + 0.5f) / Supersample)))
                        {
                            hits++;
                        }
                    }
                }
                // All 16 hits give alpha 255, and 8 give 127 by integer division.
                pixels[(y * w) + x] = new Color32(255, 255, 255, (byte)(hits * 255 / (Supersample * Supersample)));
            }
        }
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        t.SetPixels32(pixels);
        t.Apply(false);
        return t;
    }
}
