using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// What the painters draw into a render texture, in its pixel projection (x right, y down from
/// the top): the vector capsule of a stroke segment, a run of stamps along a segment, a single
/// stamp, clears and copies. Each call makes the texture the target and puts the previous
/// target and projection back.
/// </summary>
internal static class BrushStroke
{
    private const int DiscSlices = 32;
    private const float SliceAngle = 0.2f;

    /// <summary>Makes <paramref name="rt"/> the target in its pixel projection until disposed.</summary>
    public static Target Into(RenderTexture rt) => new(rt);

    /// <summary>
    /// A capsule of radius r from prev to cur: one strip filling a disc around each end (32
    /// slices of 0.2 radians from -0.2), then the quad between them, all at texture coordinate
    /// (0.5, 0.5) in the colour. Nothing when the two points coincide.
    /// </summary>
    public static void Capsule(RenderTexture rt, Material pen, Vector2 prev, Vector2 cur, float r, Color color)
    {
        Vector2 d = cur - prev;
        float length = d.magnitude;
        if (length <= 0f)
        {
            return;
        }
        using Target target = Into(rt);
        pen.SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        GL.Color(color);
        GL.TexCoord2(0.5f, 0.5f);
        Disc(prev, r);
        Disc(cur, r);
        GL.End();
        Vector2 n = new Vector2(-d.y, d.x) * (r / length);
        GL.Begin(GL.QUADS);
        GL.Color(color);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Vertex3(prev.x + n.x, prev.y + n.y, 0f);
        GL.Vertex3(cur.x + n.x, cur.y + n.y, 0f);
        GL.Vertex3(cur.x - n.x, cur.y - n.y, 0f);
        GL.Vertex3(prev.x - n.x, prev.y - n.y, 0f);
        GL.End();
    }

    private static void Disc(Vector2 c, float r)
    {
        float a = -SliceAngle;
        for (int i = 0; i <= DiscSlices; i++, a += SliceAngle)
        {
            GL.Vertex3(c.x, c.y, 0f);
            GL.Vertex3(c.x + (r * MathF.Sin(a)), c.y + (r * MathF.Cos(a)), 0f);
        }
    }

    /// <summary>
    /// Stamps of size (sw, sh) centred at prev + (cur - prev) t / distance for t = 0, step, 2 step,
    /// ... while t is below the distance; unless drawOutside, stamps that do not overlap the
    /// texture (strictly) are left out. Returns how many were drawn.
    /// </summary>
    public static int Stamps(RenderTexture rt, Texture stamp, Material mat, Vector2 prev, Vector2 cur, float sw, float sh, float step, bool drawOutside)
    {
        float distance = Vector2.Distance(prev, cur);
        if (distance <= 0f || !(step > 0f))
        {
            return 0;
        }
        using Target target = Into(rt);
        var bounds = new Rect(0f, 0f, rt.width, rt.height);
        int drawn = 0;
        for (int k = 0; k * step < distance; k++)
        {
            Vector2 centre = prev + ((cur - prev) * (k * step / distance));
            var rect = new Rect(centre.x - (sw * 0.5f), centre.y - (sh * 0.5f), sw, sh);
            if (!drawOutside && !rect.Overlaps(bounds))
            {
                continue;
            }
            Graphics.DrawTexture(rect, stamp, mat);
            drawn++;
        }
        return drawn;
    }

    /// <summary>One stamp of size (sw, sh) centred on a pixel point.</summary>
    public static void Stamp(RenderTexture rt, Texture stamp, Material mat, Vector2 centre, float sw, float sh)
    {
        using Target target = Into(rt);
        Graphics.DrawTexture(new Rect(centre.x - (sw * 0.5f), centre.y - (sh * 0.5f), sw, sh), stamp, mat);
    }

    /// <summary>Clears colour and depth of the texture.</summary>
    public static void Clear(RenderTexture rt, Color color)
    {
        using Target target = Into(rt);
        GL.Clear(true, true, color);
    }

    /// <summary>The whole texture drawn over the whole render texture, scaled to fit, replacing it.</summary>
    public static void Copy(Texture source, RenderTexture rt)
    {
        RenderTexture? active = RenderTexture.active;
        Graphics.Blit(source, rt);
        RenderTexture.active = active;
    }

    /// <summary>The whole of one texture drawn into another with a material, in the source's pixel size.</summary>
    public static void Draw(Texture source, RenderTexture into, Material mat)
    {
        RenderTexture? active = RenderTexture.active;
        RenderTexture.active = into;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0f, source.width, source.height, 0f);
        Graphics.DrawTexture(new Rect(0f, 0f, source.width, source.height), source, mat);
        GL.PopMatrix();
        RenderTexture.active = active;
    }

    /// <summary>The target and projection in force while drawing into a render texture.</summary>
    public readonly struct Target : IDisposable
    {
        private readonly RenderTexture? _previous;

        public Target(RenderTexture rt)
        {
            _previous = RenderTexture.active;
            RenderTexture.active = rt;
            GL.PushMatrix();
            GL.LoadPixelMatrix(0f, rt.width, rt.height, 0f);
        }

        public void Dispose()
        {
            GL.PopMatrix();
            RenderTexture.active = _previous;
        }
    }
}
