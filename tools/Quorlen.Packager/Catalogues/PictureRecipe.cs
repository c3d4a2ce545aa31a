/*
 * Turns a JSON file of hand-written shapes into point lists ready to be drawn as outlines.
 * ReadFile walks the pictures and hands each shape to Shape, which checks the width, picks the
 * kind and passes its numbers to a helper that lays out the points; ParsePath does the same for
 * path text. Curves are flattened to straight pieces here, so a Stroke holds nothing but points, a
 * closed flag and a width. The helpers share no state. Broken rules surface as
 * InvalidDataException with the file, picture and shape in the message, and one bad shape stops
 * the whole file.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorlen.Packager.Catalogues;

/// <summary>
/// A line-art picture as a list of outlined shapes on a 640 x 960 page (x right, y down). Each
/// shape is one JSON object naming its kind and numbers, with an optional "width" of its outline
/// in page pixels (10 by default, at least 6):
/// <c>{"circle": [cx, cy, r]}</c>, <c>{"ellipse": [cx, cy, rx, ry], "rotate": degrees}</c>,
/// <c>{"rect": [x, y, w, h], "round": r}</c>, <c>{"poly": [x1, y1, x2, y2, ...]}</c> (closed),
/// <c>{"line": [x1, y1, ...]}</c> (open), <c>{"pie": [cx, cy, r, from, to]}</c> (a closed slice,
/// degrees clockwise from the right), <c>{"arc": [cx, cy, r, from, to]}</c> (open),
/// <c>{"star": [cx, cy, outer, inner, points], "rotate": degrees}</c> and
/// <c>{"path": "M x y L x y Q cx cy x y C c1x c1y c2x c2y x y Z"}</c>.
/// </summary>
internal sealed class PictureRecipe
{
    public const int PageWidth = 640;
    public const int PageHeight = 960;
    public const float DefaultWidth = 10f;
    public const float MinWidth = 6f;

    /// <summary>
    /// Stores the stroke list as given and checks nothing; the rules are kept by ReadFile and Shape
    /// before this is called.
    /// </summary>
    public PictureRecipe(int index, string title, IReadOnlyList<Stroke> strokes)
    {
        Index = index;
        Title = title;
        Strokes = strokes;
    }

    public int Index { get; }
    public string Title { get; }

    /// <summary>The outlines as polylines in page pixels, each with its width.</summary>
    public IReadOnlyList<Stroke> Strokes { get; }

    /// <summary>One outline: its points in order, closed back to the first or not.</summary>
    public sealed record Stroke(IReadOnlyList<(float X, float Y)> Points, bool Closed, float Width);

    /// <summary>The recipes of one category file ({"pictures": [{"index": 1, "title": "Cat", "shapes": [...]}]}).</summary>
    /// <exception cref="InvalidDataException">A recipe breaks the rules above; the message says where.</exception>
    public static List<PictureRecipe> ReadFile(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        // Declared outside the try so that only JSON errors are reworded; a failure to read the
        // file passes through as it is.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: not JSON ({e.Message}).", e);
        }
        // The document can be disposed at the end because the recipes keep only strings and
        // floats, no JsonElement that points into it.
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("pictures", out JsonElement pictures) || pictures.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{name}: a \"pictures\" list is needed.");
            }
            var result = new List<PictureRecipe>();
            foreach (JsonElement p in pictures.EnumerateArray())
            {
                // A fraction such as 1.5 or a number beyond the int range fails TryGetInt32 and is
                // refused like a missing index.
                int index = p.TryGetProperty("index", out JsonElement i) && i.TryGetInt32(out int n) ? n
                    : throw new InvalidDataException($"{name}: a picture without a whole \"index\".");
                string title = p.TryGetProperty("title", out JsonElement t) ? t.GetString() ?? "" : "";
                string where = $"{name}, picture {index}";
                if (!p.TryGetProperty("shapes", out JsonElement shapes) || shapes.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException($"{where}: a \"shapes\" list is needed.");
                }
                var strokes = new List<Stroke>();
                int k = 0;
                foreach (JsonElement shape in shapes.EnumerateArray())
                {
                    // The count goes up before use, so messages number shapes from 1.
                    strokes.Add(Shape(shape, $"{where}, shape {++k}"));
                }
                // Indexes must be unique within this file, but need not be in order or without
                // gaps.
                if (result.Any(r => r.Index == index))
                {
                    throw new InvalidDataException($"{where}: the index is used twice.");
                }
                result.Add(new PictureRecipe(index, title, strokes));
            }
            return result;
        }
    }

    /// <summary>One shape's outline; outlines thinner than <paramref name="minWidth"/> are refused.</summary>
    internal static Stroke Shape(JsonElement shape, string where, float minWidth = MinWidth)
    {
        // Must come first: looking up or listing properties on anything but an object would throw
        // InvalidOperationException, without the place in the message.
        if (shape.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{where}: a shape is an object.");
        }
        float width = shape.TryGetProperty("width", out JsonElement w) && w.TryGetSingle(out float f) ? f : DefaultWidth;
        // Written as a negated comparison so that a NaN width would be refused too; a width equal
        // to the minimum passes.
        if (!(width >= minWidth))
        {
            throw new InvalidDataException($"{where}: an outline of {width.ToString(CultureInfo.InvariantCulture)} px is thinner than {minWidth.ToString(CultureInfo.InvariantCulture)} px.");
        }
        // Read for every shape, but only ellipse and star use it.
        float rotate = shape.TryGetProperty("rotate", out JsonElement r) && r.TryGetSingle(out float deg) ? deg : 0f;
        // The first property that names a kind decides the shape. Others, such as "width" or an
        // unknown name, match no case and the loop moves on.
        foreach (JsonProperty prop in shape.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "circle":
                    {
                        float[] a = Numbers(prop.Value, 3, where);
                        // A circle is an ellipse with equal radii; turning it would change
                        // nothing, hence the angle 0.
                        return new Stroke(Ellipse(a[0], a[1], a[2], a[2], 0f), true, width);
                    }
                case "ellipse":
                    {
                        float[] a = Numbers(prop.Value, 4, where);
                        return new Stroke(Ellipse(a[0], a[1], a[2], a[3], rotate), true, width);
                    }
                case "rect":
                    {
                        float[] a = Numbers(prop.Value, 4, where);
                        float round = shape.TryGetProperty("round", out JsonElement rr) && rr.TryGetSingle(out float rv) ? rv : 0f;
                        return new Stroke(Rect(a[0], a[1], a[2], a[3], round), true, width);
                    }
                case "poly":
                    // The -3 asks for at least three pairs: [0, 0, 10, 0] has only two and is
                    // refused.
                    return new Stroke(Pairs(Numbers(prop.Value, -3, where), where), true, width);
                case "line":
                    return new Stroke(Pairs(Numbers(prop.Value, -2, where), where), false, width);
                case "pie":
                    {
                        float[] a = Numbers(prop.Value, 5, where);
                        // The centre goes first, then the arc, so closing the outline draws the
                        // second straight edge from the arc's end back to the centre.
                        var pts = new List<(float, float)> { (a[0], a[1]) };
                        pts.AddRange(Arc(a[0], a[1], a[2], a[3], a[4]));
                        return new Stroke(pts, true, width);
                    }
                case "arc":
                    {
                        float[] a = Numbers(prop.Value, 5, where);
                        return new Stroke(Arc(a[0], a[1], a[2], a[3], a[4]), false, width);
                    }
                case "star":
                    {
                        float[] a = Numbers(prop.Value, 5, where);
                        // The cast drops any fraction, so 5.9 points gives a star of 5.
                        return new Stroke(Star(a[0], a[1], a[2], a[3], (int)a[4], rotate), true, width);
                    }
                case "path":
                    (List<(float, float)> points, bool closed) = ParsePath(prop.Value.GetString() ?? "", where);
                    return new Stroke(points, closed, width);
            }
        }
        // Reached when no property named a kind, as with {"width": 12}.
        throw new InvalidDataException($"{where}: no shape kind (circle, ellipse, rect, poly, line, pie, arc, star or path).");
    }

    // Numbers of a shape: exactly n, or at least -n (pairs) when n is negative.
    private static float[] Numbers(JsonElement e, int n, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{where}: numbers in a list are needed.");
        }
        // Values that are not finite floats, such as 1e40, become NaN here so that the single test
        // below refuses them.
        float[] a = e.EnumerateArray().Select(x => x.TryGetSingle(out float v) && float.IsFinite(v) ? v : float.NaN).ToArray();
        // With n = -2 at least 4 numbers are needed and their count must be even, so 5 numbers
        // fail.
        if (a.Any(float.IsNaN) || (n > 0 ? a.Length != n : a.Length < -n * 2 || a.Length % 2 != 0))
        {
            throw new InvalidDataException($"{where}: {(n > 0 ? n + " numbers" : "at least " + (-n) + " x, y pairs")} are needed.");
        }
        return a;
    }

    private static List<(float X, float Y)> Pairs(float[] a, string where)
    {
        var pts = new List<(float, float)>();
        for (int i = 0; i + 1 < a.Length; i += 2)
        {
            pts.Add((a[i], a[i + 1]));
        }
        // Numbers has already ensured two pairs for both callers; this guards a caller that skips
        // it.
        return pts.Count >= 2 ? pts : throw new InvalidDataException($"{where}: two points at least.");
    }

    private static List<(float X, float Y)> Ellipse(float cx, float cy, float rx, float ry, float rotate)
    {
        // About one point per 3 px of radius, so neighbours on a circle lie roughly 19 px apart:
        // radius 90 gives 30 points. The limits keep small shapes round and large ones short.
        int n = Math.Clamp((int)(MathF.Max(rx, ry) / 3f), 24, 180);
        float cr = MathF.Cos(rotate * MathF.PI / 180f), sr = MathF.Sin(rotate * MathF.PI / 180f);
        var pts = new List<(float, float)>(n);
        // Stops before the full turn: the stroke is closed, so repeating the first point would add
        // an empty piece.
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            float x = rx * MathF.Cos(a), y = ry * MathF.Sin(a);
            // Turns the point about the centre. As y runs down, positive degrees turn clockwise:
            // at 90 the point at (rx, 0) lands straight below the centre.
            pts.Add((cx + (x * cr) - (y * sr), cy + (x * sr) + (y * cr)));
        }
        return pts;
    }

    private static List<(float X, float Y)> Arc(float cx, float cy, float r, float from, float to)
    {
        // One piece per 3 degrees, at least 8: a quarter turn gives 30 pieces and 31 points, both
        // ends included. When "to" is below "from" the arc runs anticlockwise.
        int n = Math.Max(8, (int)(Math.Abs(to - from) / 3f));
        var pts = new List<(float, float)>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float a = (from + ((to - from) * i / n)) * MathF.PI / 180f;
            pts.Add((cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }
        return pts;
    }

    private static List<(float X, float Y)> Rect(float x, float y, float w, float h, float round)
    {
        // A corner cannot exceed half the shorter side: on a 100 x 40 box a radius of 50 becomes
        // 20, and the short sides turn into half circles.
        round = Math.Clamp(round, 0f, Math.Min(w, h) / 2f);
        if (round <= 0f)
        {
            return [(x, y), (x + w, y), (x + w, y + h), (x, y + h)];
        }
        var pts = new List<(float, float)>();
        // Corners run clockwise from the top right, and this order matters: the straight sides are
        // just the gaps between one arc's end and the next one's start.
        pts.AddRange(Arc(x + w - round, y + round, round, -90f, 0f));
        pts.AddRange(Arc(x + w - round, y + h - round, round, 0f, 90f));
        pts.AddRange(Arc(x + round, y + h - round, round, 90f, 180f));
        pts.AddRange(Arc(x + round, y + round, round, 180f, 270f));
        return pts;
    }

    private static List<(float X, float Y)> Star(float cx, float cy, float outer, float inner, int points, float rotate)
    {
        points = Math.Max(3, points);
        var pts = new List<(float, float)>();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at the top and alternates outer and inner radius in equal steps; 5 points
            // make 10 corners, 36 degrees apart.
            float a = ((-90f + rotate) * MathF.PI / 180f) + (MathF.PI * i / points);
            pts.Add((cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a))));
        }
        return pts;
    }

    // M, L, Q, C and Z with absolute coordinates; curves become short straight pieces.
    private static (List<(float X, float Y)> Points, bool Closed) ParsePath(string d, string where)
    {
        string[] tokens = d.Replace(",", " ", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var pts = new List<(float X, float Y)>();
        bool closed = false;
        int i = 0;
        // Moves on only after a good number, so the message names the token that failed, counted
        // from 1.
        float Next()
        {
            if (i >= tokens.Length || !float.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            {
                throw new InvalidDataException($"{where}: the path \"{d}\" lacks a number at token {i + 1}.");
            }
            i++;
            return v;
        }
        // A blank means no command is in force; numbers met then fall to the default case and are
        // refused.
        char command = ' ';
        while (i < tokens.Length)
        {
            // A letter counts only as a token of its own. Without one the last command repeats, so
            // "L 1 1 2 2" adds two points.
            if (tokens[i].Length == 1 && char.IsLetter(tokens[i][0]))
            {
                command = char.ToUpperInvariant(tokens[i][0]);
                i++;
            }
            switch (command)
            {
                case 'M' or 'L':
                    pts.Add((Next(), Next()));
                    break;
                case 'Q':
                    {
                        (float x0, float y0) = Last(pts, where);
                        float cx = Next(), cy = Next(), x = Next(), y = Next();
                        // Starts at 1 because the start point is already in the list, and ends
                        // exactly on (x, y). From (0, 0) with control (50, 100) to (100, 0), step
                        // 8 gives (50, 50).
                        for (int s = 1; s <= 16; s++)
                        {
                            float t = s / 16f, u = 1f - t;
                            pts.Add(((u * u * x0) + (2f * u * t * cx) + (t * t * x), (u * u * y0) + (2f * u * t * cy) + (t * t * y)));
                        }
                        break;
                    }
                case 'C':
                    {
                        (float x0, float y0) = Last(pts, where);
                        float c1x = Next(), c1y = Next(), c2x = Next(), c2y = Next(), x = Next(), y = Next();
                        // Same scheme as Q, with 24 pieces for the two control points.
                        for (int s = 1; s <= 24; s++)
                        {
                            float t = s / 24f, u = 1f - t;
                            pts.Add(((u * u * u * x0) + (3f * u * u * t * c1x) + (3f * u * t * t * c2x) + (t * t * t * x),
                                (u * u * u * y0) + (3f * u * u * t * c1y) + (3f * u * t * t * c2y) + (t * t * t * y)));
                        }
                        break;
                    }
                case 'Z':
                    closed = true;
                    // Clears the command, so numbers straight after Z need a new letter.
                    command = ' ';
                    break;
                default:
                    throw new InvalidDataException($"{where}: the path \"{d}\" has an unknown command at token {i + 1} (M, L, Q, C, Z).");
            }
        }
        return pts.Count >= 2 ? (pts, closed) : throw new InvalidDataException($"{where}: the path \"{d}\" has fewer than two points.");
    }

    /// <summary>
    /// Curves begin at the last point added, so a path opening with Q or C is refused here.
    /// </summary>
    private static (float X, float Y) Last(List<(float X, float Y)> pts, string where) =>
        pts.Count > 0 ? pts[^1] : throw new InvalidDataException($"{where}: a path must start with M.");
}
