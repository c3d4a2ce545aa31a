/*
 * Turns a JSON list of icon recipes into PNG bytes held in memory; the caller writes them out.
 * Render checks each entry and passes its shapes to Draw, which paints them in list order on an
 * enlarged target, taking paints from Colour, interiors from Fan and edges from Outline, then
 * shrinks the picture through Halve. Drawing uses the engine's global state (active target, matrix
 * stack, material pass), so Fan and Outline depend on Draw having set it up first.
 */
using System.Text.Json;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Packager.Catalogues;

namespace Quorlen.Packager.Painting;

/// <summary>
/// Icons of the painting scene from vector recipes: each icon is a square of "size" pixels
/// with shapes of the picture recipes (in the icon's pixels), each filled with "fill" and/or
/// outlined with "stroke" colours ([r, g, b, a], 0 to 255) at its "width". Fills are fans from
/// the shape's centre, so a filled shape must be seen whole from its centre (circles, stars,
/// convex shapes). Drawn at four times the size through the rasterizer and halved twice.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Must stay a power of two, because Draw only halves: size 128 is drawn at 512, then reduced
    /// to 256 and 128. With 3 it would go from 384 to 192 and stop there, as 96 is below the size.
    /// </summary>
    private const int Supersample = 4;

    public sealed record Icon(string Name, byte[] Png);

    /// <summary>The icons of a recipe file ({"icons": [{"name": "back", "size": 128, "shapes": [...]}]}).</summary>
    /// <exception cref="InvalidDataException">A recipe is malformed; the message says where.</exception>
    public static List<Icon> Render(string path)
    {
        string file = Path.GetFileName(path);
        using JsonDocument doc = Parse(path, file);
        if (!doc.RootElement.TryGetProperty("icons", out JsonElement icons) || icons.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{file}: an \"icons\" list is needed.");
        }
        var result = new List<Icon>();
        foreach (JsonElement icon in icons.EnumerateArray())
        {
            string name = icon.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "";
            // The caller builds a file name from this, so separators and dots are refused along
            // with an empty or missing name.
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            {
                throw new InvalidDataException($"{file}: an icon needs a plain \"name\" (letters, digits, '_' and '-').");
            }
            // The upper limit keeps the enlarged canvas to 4096 pixels a side; a fraction such as
            // 12.5 fails TryGetInt32 and is refused too.
            int size = icon.TryGetProperty("size", out JsonElement s) && s.TryGetInt32(out int v) && v is > 0 and <= 1024 ? v
                : throw new InvalidDataException($"{file}, icon {name}: a \"size\" from 1 to 1024 is needed.");
            if (!icon.TryGetProperty("shapes", out JsonElement shapes) || shapes.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{file}, icon {name}: a \"shapes\" list is needed.");
            }
            result.Add(new Icon(name, PngFiles.Encode(Draw(size, shapes, $"{file}, icon {name}"))));
        }
        // Reached only when every recipe passed, so one bad icon means the caller gets none of
        // them.
        return result;
    }

    private static JsonDocument Parse(string path, string file)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Rethrown as the type used for malformed recipes, so callers handle bad syntax and
            // bad content alike; failures to read the file pass through unchanged.
            throw new InvalidDataException($"{file}: not JSON ({e.Message}).", e);
        }
    }

    private static PixelSurface Draw(int size, JsonElement shapes, string where)
    {
        int big = size * Supersample;
        var rt = new RenderTexture(big, big, 0, RenderTextureFormat.ARGB32) { filterMode = FilterMode.Bilinear };
        RenderTexture? active = RenderTexture.active;
        RenderTexture.active = rt;
        GL.PushMatrix();
        // Puts the origin at the top left with y growing downwards, one unit per enlarged pixel.
        GL.LoadPixelMatrix(0f, big, big, 0f);
        GL.Clear(true, true, new Color(0f, 0f, 0f, 0f));
        var paint = new Material(Shader.Find("UI/Default")!);
        int k = 0;
        foreach (JsonElement shape in shapes.EnumerateArray())
        {
            string at = $"{where}, shape {++k}";
            PictureRecipe.Stroke outline = PictureRecipe.Shape(shape, at, minWidth: 0.5f);
            // The fill goes first so that the outline lies over its edge. A shape with neither
            // colour draws nothing, though its recipe is still parsed.
            if (Colour(shape, "fill", at) is { } fill)
            {
                paint.color = fill;
                paint.SetPass(0);
                Fan(outline.Points);
            }
            if (Colour(shape, "stroke", at) is { } stroke)
            {
                paint.color = stroke;
                paint.SetPass(0);
                Outline(outline);
            }
        }
        GL.PopMatrix();
        RenderTexture.active = active;
        Texture source = rt;
        for (int s = big / 2; s >= size; s /= 2)
        {
            source = Halve(source, s);
        }
        return ((RenderTexture)source).surface!;
    }

    /// <summary>
    /// An absent property gives null, meaning that the shape isn't painted that way; a present one
    /// that isn't four values in range throws. [255, 0, 51, 255] becomes (1, 0, 0.2, 1).
    /// </summary>
    private static Color? Colour(JsonElement shape, string name, string where)
    {
        if (!shape.TryGetProperty(name, out JsonElement c))
        {
            return null;
        }
        float[] v = c.ValueKind == JsonValueKind.Array ? c.EnumerateArray().Select(x => x.TryGetSingle(out float f) ? f : -1f).ToArray() : [];
        if (v.Length != 4 || v.Any(x => x is < 0f or > 255f))
        {
            throw new InvalidDataException($"{where}: \"{name}\" is four numbers from 0 to 255.");
        }
        return new Color(v[0] / 255f, v[1] / 255f, v[2] / 255f, v[3] / 255f);
    }

    private static void Fan(IReadOnlyList<(float X, float Y)> p)
    {
        // The centre is the mean of the points, not of the area. A square from (0, 0) to (10, 10)
        // gets (5, 5), scaled to (20, 20), and four triangles, the modulo joining the last corner
        // to the first.
        float cx = p.Average(q => q.X) * Supersample, cy = p.Average(q => q.Y) * Supersample;
        GL.Begin(GL.TRIANGLES);
        for (int i = 0; i < p.Count; i++)
        {
            (float x0, float y0) = p[i];
            (float x1, float y1) = p[(i + 1) % p.Count];
            GL.Vertex3(cx, cy, 0f);
            GL.Vertex3(x0 * Supersample, y0 * Supersample, 0f);
            GL.Vertex3(x1 * Supersample, y1 * Supersample, 0f);
        }
        GL.End();
    }

    private static void Outline(PictureRecipe.Stroke stroke)
    {
        // Half the line width in enlarged pixels: width 2 gives 4, which is one pixel on either
        // side of the path in the finished icon.
        float r = stroke.Width * Supersample * 0.5f;
        IReadOnlyList<(float X, float Y)> p = stroke.Points;
        // An open path has one segment fewer than it has points; a closed one also runs from the
        // last point back to the first.
        int segments = stroke.Closed ? p.Count : p.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            (float x0, float y0) = p[i];
            (float x1, float y1) = p[(i + 1) % p.Count];
            float ax = x0 * Supersample, ay = y0 * Supersample, bx = x1 * Supersample, by = y1 * Supersample;
            float dx = bx - ax, dy = by - ay, len = MathF.Sqrt((dx * dx) + (dy * dy));
            // Repeated points have no direction and would divide by zero below; the disc drawn at
            // each point still covers them.
            if (len > 0f)
            {
                float nx = -dy / len * r, ny = dx / len * r;
                GL.Begin(GL.QUADS);
                GL.Vertex3(ax + nx, ay + ny, 0f);
                GL.Vertex3(bx + nx, by + ny, 0f);
                GL.Vertex3(bx - nx, by - ny, 0f);
                GL.Vertex3(ax - nx, ay - ny, 0f);
                GL.End();
            }
        }
        // A disc at every point fills the wedge left between two quads at a corner and rounds the
        // ends of open paths. The strip alternates centre and rim, and step 24 returns to the
        // starting angle to close the circle.
        foreach ((float x, float y) in p)
        {
            GL.Begin(GL.TRIANGLE_STRIP);
            for (int j = 0; j <= 24; j++)
            {
                float a = 2f * MathF.PI * j / 24;
                GL.Vertex3(x * Supersample, y * Supersample, 0f);
                GL.Vertex3((x * Supersample) + (r * MathF.Sin(a)), (y * Supersample) + (r * MathF.Cos(a)), 0f);
            }
            GL.End();
        }
    }

    // The texture at half its size (each pixel the mean of four), replacing.
    private static RenderTexture Halve(Texture source, int size)
    {
        var rt = new RenderTexture(size, size, 0, RenderTextureFormat.ARGB32) { filterMode = FilterMode.Bilinear };
        RenderTexture? active = RenderTexture.active;
        RenderTexture.active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0f, size, size, 0f);
        var copy = new Material(Shader.Find("UI/Default")!);
        // Factors one and zero copy colour and alpha as they are; ordinary blending would mix
        // translucent pixels with the new target, which isn't cleared. Averaging comes from the
        // source's bilinear filter, since each target pixel's centre falls where four source
        // pixels meet.
        copy.SetFloat("_BlendSrc", 1f);
        copy.SetFloat("_BlendDst", 0f);
        Graphics.DrawTexture(new Rect(0f, 0f, size, size), source, copy);
        GL.PopMatrix();
        RenderTexture.active = active;
        return rt;
    }
}
