using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Packager.Art;

/// <summary>
/// Pictures described as vector recipes (".vector.json"), drawn through the engine's rasterizer
/// at packing time: rounded rectangles, circles, ellipses, stars, polygons (optionally smoothed
/// into curves) and lines, each filled with a colour or a two-colour gradient, with an optional
/// outline and a soft shadow; groups move, turn and scale what they hold, and named symbols can
/// be used more than once. Coordinates are pixels from the top left; later shapes draw over
/// earlier ones. Edges are smoothed by drawing at four times the size and averaging down.
/// </summary>
/// <example>
/// <code>
/// {"width": 256, "height": 256, "shapes": [
///   {"rect": [16, 16, 224, 224], "radius": 40, "fill": {"linear": ["#ffd54f", "#ff9800"], "from": [0, 16], "to": [0, 240]},
///    "stroke": {"color": "#5d4037", "width": 6}, "shadow": {"offset": [0, 8], "blur": 12}},
///   {"group": [{"circle": [128, 128, 40], "fill": "#fff"}], "translate": [0, -10], "scale": 0.8, "origin": [128, 128]}]}
/// </code>
/// </example>
public static class VectorArt
{
    public const string Suffix = ".vector.json";

    /// <summary>Samples per pixel along each axis.</summary>
    internal const int Supersample = 4;

    private static readonly Lock s_lock = new();

    /// <summary>The picture's file name: "card.vector.json" gives "card.png".</summary>
    public static string PictureNameOf(string recipeFile) => recipeFile[..^Suffix.Length] + ".png";

    public static bool IsRecipe(string file) => file.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The PNG of a recipe.</summary>
    /// <exception cref="FormatException">The recipe is not valid; the message says where.</exception>
    public static byte[] Render(string json) => PngFiles.Encode(Draw(json));

    /// <summary>The picture of a recipe, straight alpha, as a surface.</summary>
    public static PixelSurface Draw(string json)
    {
        (int w, int h, Color background, List<ArtShape> shapes) = ArtRecipeReader.Read(json);
        // The immediate drawing state is process-wide; recipes draw one at a time.
        lock (s_lock)
        {
            var canvas = new RenderTexture(w * Supersample, h * Supersample, 0);
            var material = new Material(Shader.Find("Sprites/Default")!);
            RenderTexture? active = RenderTexture.active;
            try
            {
                RenderTexture.active = canvas;
                GL.PushMatrix();
                GL.LoadPixelMatrix(0f, w, h, 0f);
                GL.Clear(false, true, Premultiplied(background));
                foreach (ArtShape shape in shapes)
                {
                    if (shape.Shadow is { } shadow)
                    {
                        DrawShadow(shape.ShadowOf ?? [shape], shadow, shape.ShadowOf is null ? shape.Opacity : 1f, w, h, canvas, material);
                    }
                    if (shape.ShadowOf is not null)
                    {
                        continue;
                    }
                    material.mainTexture = null;
                    material.SetPass(0);
                    if (shape.Outline is { } outline && shape.Fill is { } fill)
                    {
                        List<Vector2> tris = ArtGeometry.Fill(outline);
                        Triangles(fill.NeedsFineTriangles ? ArtGeometry.Subdivide(tris, 6f) : tris, p => fill.At(p), shape.Opacity);
                    }
                    if (shape.Path is { } path && shape.StrokeWidth > 0f)
                    {
                        Color c = shape.StrokeColor;
                        Triangles(ArtGeometry.Stroke(path, shape.ClosedPath, shape.StrokeWidth), _ => c, shape.Opacity);
                    }
                }
                GL.PopMatrix();
            }
            finally
            {
                RenderTexture.active = active;
            }
            return Downsample(canvas.surface!, w, h);
        }
    }

    // The colours of a premultiplied canvas: what the background clears to.
    private static Color Premultiplied(Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    private static void Triangles(List<Vector2> corners, Func<Vector2, Color> color, float opacity)
    {
        if (corners.Count < 3)
        {
            return;
        }
        GL.Begin(GL.TRIANGLES);
        foreach (Vector2 p in corners)
        {
            Color c = color(p);
            GL.Color(new Color(c.r, c.g, c.b, c.a * opacity));
            GL.Vertex3(p.x, p.y, 0f);
        }
        GL.End();
    }

    // The silhouette in the shadow colour, drawn at picture size, blurred, then laid under the shape.
    private static void DrawShadow(List<ArtShape> casters, ArtShadow shadow, float opacity, int w, int h, RenderTexture canvas, Material material)
    {
        var layer = new RenderTexture(w, h, 0);
        RenderTexture.active = layer;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0f, w, h, 0f);
        GL.Clear(false, true, new Color(0f, 0f, 0f, 0f));
        material.mainTexture = null;
        material.SetPass(0);
        var opaque = new Color(shadow.Color.r, shadow.Color.g, shadow.Color.b, 1f);
        Vector2 off = shadow.Offset;
        foreach (ArtShape shape in casters)
        {
            if (shape.Outline is { } outline && shape.Fill is not null)
            {
                Triangles([.. ArtGeometry.Fill(outline).Select(p => p + off)], _ => opaque, 1f);
            }
            if (shape.Path is { } path && shape.StrokeWidth > 0f)
            {
                Triangles([.. ArtGeometry.Stroke(path, shape.ClosedPath, shape.StrokeWidth).Select(p => p + off)], _ => opaque, 1f);
            }
        }
        GL.PopMatrix();
        var blurred = new Texture2D(w, h, TextureFormat.RGBA32, false) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        blurred.SetPixels32(Blurred(layer.surface!, shadow.Blur));
        blurred.Apply();

        RenderTexture.active = canvas;
        material.mainTexture = blurred;
        material.SetPass(0);
        // Texture rows run bottom first, so the picture's top edge takes v = 1.
        float a = shadow.Color.a * opacity;
        GL.Begin(GL.QUADS);
        GL.Color(new Color(1f, 1f, 1f, a));
        GL.TexCoord2(0f, 1f);
        GL.Vertex3(0f, 0f, 0f);
        GL.TexCoord2(1f, 1f);
        GL.Vertex3(w, 0f, 0f);
        GL.TexCoord2(1f, 0f);
        GL.Vertex3(w, h, 0f);
        GL.TexCoord2(0f, 0f);
        GL.Vertex3(0f, h, 0f);
        GL.End();
        material.mainTexture = null;
    }

    // Three box blurs in a row approach a Gaussian whose spread is about half the blur.
    private static Color32[] Blurred(PixelSurface layer, float blur)
    {
        int w = layer.Width, h = layer.Height;
        var alpha = new float[w * h];
        var rgb = new Color32[w * h];
        Span<uint> px = layer.Pixels;
        for (int i = 0; i < alpha.Length; i++)
        {
            Color32 c = PixelSurface.Unpack(px[i]);
            alpha[i] = c.a / 255f;
            rgb[i] = c;
        }
        // The colour is one flat colour: take it from any covered pixel.
        Color32 ink = rgb.FirstOrDefault(c => c.a > 0);
        int r = Math.Max(0, (int)MathF.Round((MathF.Sqrt((blur * blur) + 1f) - 1f) / 2f));
        var tmp = new float[alpha.Length];
        for (int pass = 0; pass < 3 && r > 0; pass++)
        {
            BoxBlur(alpha, tmp, w, h, r, horizontal: true);
            BoxBlur(tmp, alpha, w, h, r, horizontal: false);
        }
        var result = new Color32[alpha.Length];
        for (int i = 0; i < alpha.Length; i++)
        {
            result[i] = new Color32(ink.r, ink.g, ink.b, (byte)Math.Clamp((int)MathF.Round(alpha[i] * 255f), 0, 255));
        }
        return result;
    }

    private static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        float norm = 1f / ((2 * r) + 1);
        for (int line = 0; line < lines; line++)
        {
            int At(int k) => horizontal ? (line * w) + Math.Clamp(k, 0, length - 1) : (Math.Clamp(k, 0, length - 1) * w) + line;
            float sum = 0f;
            for (int k = -r; k <= r; k++)
            {
                sum += src[At(k)];
            }
            for (int k = 0; k < length; k++)
            {
                dst[At(k)] = sum * norm;
                sum += src[At(k + r + 1)] - src[At(k - r)];
            }
        }
    }

    // Averages each block of samples (premultiplied, so edges do not darken), then un-premultiplies.
    private static PixelSurface Downsample(PixelSurface big, int w, int h)
    {
        var small = new PixelSurface(w, h);
        Span<uint> src = big.Pixels;
        Span<uint> dst = small.Pixels;
        int bw = big.Width;
        const int n = Supersample * Supersample;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    int row = (((y * Supersample) + sy) * bw) + (x * Supersample);
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        uint p = src[row + sx];
                        r += (int)(p & 0xFF);
                        g += (int)((p >> 8) & 0xFF);
                        b += (int)((p >> 16) & 0xFF);
                        a += (int)(p >> 24);
                    }
                }
                if (a == 0)
                {
                    dst[(y * w) + x] = 0;
                    continue;
                }
                // Straight colour = premultiplied sum / alpha sum.
                byte A = (byte)((a + (n / 2)) / n);
                byte R = (byte)Math.Min(255, ((r * 255) + (a / 2)) / a);
                byte G = (byte)Math.Min(255, ((g * 255) + (a / 2)) / a);
                byte B = (byte)Math.Min(255, ((b * 255) + (a / 2)) / a);
                dst[(y * w) + x] = PixelSurface.Pack(new Color32(R, G, B, A));
            }
        }
        small.MarkChanged();
        return small;
    }
}
