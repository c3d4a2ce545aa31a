/*
 * Turns the JSON text of a recipe into PNG bytes. Render parses the text, reads the size and
 * background, then makes a render texture the active target and draws the shapes in array order,
 * each built into a flat mesh by MeshOf just before it is drawn. Numbers and ColorOf do the
 * checked reading for the shapes and carry a path such as "shapes[2].rect", so that a
 * FormatException names the faulty element. The active target and the GL matrix are shared engine
 * state, which Render puts back even when a shape is rejected halfway.
 */
using System.Globalization;
using System.Text.Json;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Packager.Bundles;

/// <summary>
/// A picture described as flat shapes (".art.json"), drawn through the engine's rasterizer into
/// a PNG at packing time: <c>{"width": 32, "height": 8, "background": "#00000000", "shapes": [
/// {"rect": [x, y, w, h], "color": "#5b7fa8"}, {"circle": [cx, cy, r], "color": [1, 1, 1, 0.5]},
/// {"polygon": [[x, y], ...], "color": "#fff"}]}</c>. Coordinates are pixels from the top left;
/// later shapes draw over earlier ones with alpha blending.
/// </summary>
public static class ArtRecipe
{
    public const string Suffix = ".art.json";
    private const int MaxSide = 4096;
    /// <summary>
    /// A circle is a polygon with a corner every 7.5 degrees. Its edges run inside the true circle
    /// by about 0.2% of the radius, roughly 0.2 pixels at radius 100.
    /// </summary>
    private const int CircleSegments = 48;

    /// <summary>The file name the picture is packed under ("line.art.json" gives "line.png").</summary>
    public static string PictureNameOf(string recipeFile) => recipeFile[..^Suffix.Length] + ".png";

    /// <summary>The PNG of a recipe.</summary>
    /// <exception cref="FormatException">The recipe is not valid: the message says where.</exception>
    public static byte[] Render(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
        // Elements read their values from the document, so all reading and drawing happens before
        // it is disposed.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a recipe is an object with \"width\", \"height\" and \"shapes\"");
            }
            int width = Side(root, "width"), height = Side(root, "height");
            // Without a "background" the picture starts fully transparent.
            Color background = root.TryGetProperty("background", out JsonElement bg) ? ColorOf(bg, "background") : new Color(0f, 0f, 0f, 0f);
            var target = new RenderTexture(width, height, 0);
            var material = new Material(Shader.Find("UI/Default")!);
            RenderTexture? active = RenderTexture.active;
            RenderTexture.active = target;
            GL.PushMatrix();
            try
            {
                // Bottom is given as height and top as 0, so y grows downwards and recipe
                // coordinates can be used as they are.
                GL.LoadPixelMatrix(0f, width, height, 0f);
                GL.Clear(true, true, background);
                // The mesh draws below name no material, so the pass has to be set before them.
                material.SetPass(0);
                int i = 0;
                foreach (JsonElement shape in Shapes(root))
                {
                    Graphics.DrawMeshNow(MeshOf(shape, "shapes[" + i.ToString(CultureInfo.InvariantCulture) + "]"), Matrix4x4.identity);
                    i++;
                }
            }
            finally
            {
                // Runs after a FormatException from a shape too, so later drawing does not inherit
                // this matrix or target.
                GL.PopMatrix();
                RenderTexture.active = active;
            }
            return PngFiles.Encode(target.surface!);
        }
    }

    private static int Side(JsonElement root, string name)
    {
        // A missing value, 32.5, 0 and 4097 all end in the same message; 1 and 4096 are accepted.
        if (!root.TryGetProperty(name, out JsonElement v) || !v.TryGetInt32(out int n) || n < 1 || n > MaxSide)
        {
            throw new FormatException($"\"{name}\" must be a whole number of pixels from 1 to {MaxSide}");
        }
        return n;
    }

    /// <summary>
    /// The key is required, but an empty array is valid and leaves just the background.
    /// </summary>
    private static JsonElement.ArrayEnumerator Shapes(JsonElement root) =>
        root.TryGetProperty("shapes", out JsonElement s) && s.ValueKind == JsonValueKind.Array
            ? s.EnumerateArray()
            : throw new FormatException("\"shapes\" must be an array");

    private static Mesh MeshOf(JsonElement shape, string where)
    {
        if (shape.ValueKind != JsonValueKind.Object || !shape.TryGetProperty("color", out JsonElement c))
        {
            throw new FormatException(where + ": a shape is an object with a \"color\"");
        }
        Color color = ColorOf(c, where + ".color");
        Vector2[] outline;
        // The first key found wins, in the order rect, circle, polygon; further outline keys in
        // the same shape are ignored.
        if (shape.TryGetProperty("rect", out JsonElement r))
        {
            float[] v = Numbers(r, 4, where + ".rect");
            // Corners go round from the top left: [2, 1, 10, 4] gives (2,1), (12,1), (12,5),
            // (2,5).
            outline = [new(v[0], v[1]), new(v[0] + v[2], v[1]), new(v[0] + v[2], v[1] + v[3]), new(v[0], v[1] + v[3])];
        }
        else if (shape.TryGetProperty("circle", out JsonElement ci))
        {
            float[] v = Numbers(ci, 3, where + ".circle");
            outline = new Vector2[CircleSegments];
            for (int k = 0; k < CircleSegments; k++)
            {
                float a = k * MathF.PI * 2f / CircleSegments;
                outline[k] = new Vector2(v[0] + (MathF.Cos(a) * v[2]), v[1] + (MathF.Sin(a) * v[2]));
            }
        }
        else if (shape.TryGetProperty("polygon", out JsonElement p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() >= 3)
        {
            outline = [.. p.EnumerateArray().Select((pt, k) =>
            {
                float[] xy = Numbers(pt, 2, where + ".polygon[" + k.ToString(CultureInfo.InvariantCulture) + "]");
                return new Vector2(xy[0], xy[1]);
            })];
        }
        else
        {
            throw new FormatException(where + ": a shape has a \"rect\", a \"circle\" or a \"polygon\" of three points or more");
        }
        // A fan around the first point: rectangles, circles and convex polygons fill exactly.
        var triangles = new List<int>();
        // n points give n - 2 triangles: a rectangle gives (0,1,2) and (0,2,3), a circle 46. The
        // three-point minimum for polygons ensures at least one.
        for (int k = 1; k + 1 < outline.Length; k++)
        {
            triangles.AddRange([0, k, k + 1]);
        }
        return new Mesh
        {
            vertices = [.. outline.Select(o => new Vector3(o.x, o.y, 0f))],
            colors = [.. outline.Select(_ => color)],
            triangles = [.. triangles],
        };
    }

    private static float[] Numbers(JsonElement v, int count, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array; the
        // element test likewise protects GetSingle below.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"{where}: expected {count} numbers");
        }
        return [.. v.EnumerateArray().Select(e => e.GetSingle())];
    }

    private static Color ColorOf(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Three numbers get alpha 1. Any other length is read as four, so an array of two
            // fails with "expected 4 numbers".
            float[] c = v.GetArrayLength() == 3 ? [.. Numbers(v, 3, where), 1f] : Numbers(v, 4, where);
            return new Color(c[0], c[1], c[2], c[3]);
        }
        string? text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The lengths count the '#': 3, 6 or 8 hex digits.
        if (text is { Length: 4 or 7 or 9 } && text[0] == '#' && text[1..].All(Uri.IsHexDigit))
        {
            // The short form doubles each digit, so "#5bf" becomes "55bbff".
            string hex = text.Length == 4 ? string.Concat(text[1..].Select(ch => new string(ch, 2))) : text[1..];
            // Reads the i-th pair of digits: in "5b7fa8", Part(0) is 91, Part(1) 127 and Part(2)
            // 168.
            byte Part(int i) => byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Part(3) runs only when there are eight digits, as the slice would otherwise pass the
            // end; six digits mean opaque.
            return new Color32(Part(0), Part(1), Part(2), hex.Length == 8 ? Part(3) : (byte)255);
        }
        throw new FormatException(where + ": a colour is \"#rgb\", \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] from 0 to 1");
    }
}
