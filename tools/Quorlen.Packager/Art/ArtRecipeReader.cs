/*
 * Turns a recipe's JSON into a flat list of shapes that the renderer can draw in order. Read
 * parses the text, takes the size, background and symbols, then ReadList and ReadShape walk the
 * shapes, with ReadGroup calling back into ReadList for groups and symbols. Transforms are
 * multiplied together on the way down and applied to points here, so the list holds picture
 * coordinates and no nesting. The small readers below check one value each and carry a place such
 * as shapes[2].group[0].fill, which ends up in the error message. No state is kept between calls;
 * the output list and symbol table are passed along as arguments.
 */
using System.Globalization;
using System.Text.Json;
using Quorlen.Engine;

namespace Quorlen.Packager.Art;

/// <summary>Reads a vector recipe into its size, background and shapes; every mistake names its place.</summary>
internal static class ArtRecipeReader
{
    /// <summary>
    /// Largest width or height in pixels. VectorArt draws on a canvas Supersample times larger each
    /// way, so a side of 4096 already means 16384 samples.
    /// </summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// The order of the returned shapes is the drawing order, so it must stay the order of the
    /// recipe, with a group's shadow ahead of its members.
    /// </summary>
    public static (int Width, int Height, Color Background, List<ArtShape> Shapes) Read(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Rethrown as FormatException because that is what VectorArt.Render documents for a
            // bad recipe; the parser's message is kept since it tells the position in the text.
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a recipe is an object with \"width\", \"height\" and \"shapes\"");
            }
            int w = Side(root, "width"), h = Side(root, "height");
            // Without a background the picture starts fully transparent.
            Color background = root.TryGetProperty("background", out JsonElement bg) ? ColorOf(bg, "background") : new Color(0f, 0f, 0f, 0f);
            var shapes = new List<ArtShape>();
            // Stays empty when the recipe has no symbols, so a "use" then fails with the "no
            // symbol" message.
            Dictionary<string, JsonElement> symbols = [];
            if (root.TryGetProperty("symbols", out JsonElement sym))
            {
                if (sym.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException("\"symbols\" is an object of named shape lists");
                }
                foreach (JsonProperty p in sym.EnumerateObject())
                {
                    // Only copied here, not checked: a symbol's shapes are read each time it is
                    // used, so an error in an unused symbol goes unreported. If a name occurs
                    // twice, the last one wins.
                    symbols[p.Name] = p.Value.Clone();
                }
            }
            ReadList(Required(root, "shapes", "the recipe"), "shapes", ArtTransform.Identity, shapes, symbols, 0);
            return (w, h, background, shapes);
        }
    }

    private static void ReadList(JsonElement list, string where, ArtTransform t, List<ArtShape> into, Dictionary<string, JsonElement> symbols, int depth)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{where} is a list of shapes");
        }
        // The recipe's own list is depth 0 and each group or symbol adds one, so 16 levels pass
        // and the 17th fails. This also ends a symbol that uses itself, which would otherwise
        // recurse without end.
        if (depth > 16)
        {
            throw new FormatException($"{where}: groups nest too deep");
        }
        int i = 0;
        foreach (JsonElement shape in list.EnumerateArray())
        {
            // The index becomes part of the place, so the third shape is reported as shapes[2].
            ReadShape(shape, $"{where}[{i.ToString(CultureInfo.InvariantCulture)}]", t, into, symbols, depth);
            i++;
        }
    }

    private static void ReadShape(JsonElement s, string where, ArtTransform outer, List<ArtShape> into, Dictionary<string, JsonElement> symbols, int depth)
    {
        if (s.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{where} is an object");
        }
        // The shape's own transform acts first and the enclosing one after it. Swapping the two
        // would move a child wrongly: under a parent scaled by 2, a child's translate of 10 must
        // come out as 20.
        ArtTransform t = outer.Then(TransformOf(s, where));
        // Keys are tried in a fixed order and the first one found decides, so an entry with both
        // "group" and "rect" is a group and its "rect" is ignored.
        if (s.TryGetProperty("group", out JsonElement group))
        {
            ReadGroup(s, group, where + ".group", t, into, symbols, depth);
            return;
        }
        if (s.TryGetProperty("use", out JsonElement use))
        {
            string name = use.GetString() ?? "";
            if (!symbols.TryGetValue(name, out JsonElement symbol))
            {
                throw new FormatException($"{where}: no symbol \"{name}\"");
            }
            // A symbol is read as a group whose list lives elsewhere: transform, opacity and
            // shadow come from this entry, so each use can differ.
            ReadGroup(s, symbol, where + ".use(" + name + ")", t, into, symbols, depth);
            return;
        }
        // Past the chain below exactly one of these is set: outline for closed shapes, line for
        // open ones. Later steps tell the two apart by which is null. Both are built in the
        // shape's own coordinates first.
        List<Vector2>? outline = null;
        List<Vector2>? line = null;
        if (s.TryGetProperty("rect", out JsonElement rect))
        {
            float[] r = Numbers(rect, 4, where + ".rect");
            float radius = s.TryGetProperty("radius", out JsonElement rad) ? Number(rad, where + ".radius") : 0f;
            outline = ArtGeometry.RoundedRect(r[0], r[1], r[2], r[3], radius);
        }
        else if (s.TryGetProperty("circle", out JsonElement circle))
        {
            float[] c = Numbers(circle, 3, where + ".circle");
            outline = ArtGeometry.Ellipse(new Vector2(c[0], c[1]), c[2], c[2]);
        }
        else if (s.TryGetProperty("ellipse", out JsonElement ellipse))
        {
            float[] e = Numbers(ellipse, 4, where + ".ellipse");
            outline = ArtGeometry.Ellipse(new Vector2(e[0], e[1]), e[2], e[3]);
        }
        else if (s.TryGetProperty("star", out JsonElement star))
        {
            float[] st = Numbers(star, 5, where + ".star");
            // Checked before the cast to int, which drops a fraction: 5.7 gives 5 tips.
            if (st[4] < 3 || st[4] > 64)
            {
                throw new FormatException($"{where}.star: the fifth number is the number of tips, 3 to 64");
            }
            outline = ArtGeometry.Star(new Vector2(st[0], st[1]), st[2], st[3], (int)st[4], 0f);
            outline = ArtGeometry.RoundCorners(outline, s.TryGetProperty("round", out JsonElement rs) ? Number(rs, where + ".round") : 0f);
        }
        else if (s.TryGetProperty("polygon", out JsonElement polygon))
        {
            outline = Points(polygon, where + ".polygon", 3);
            // "smooth" takes precedence; "round" is not even read when it is set.
            if (Bool(s, "smooth"))
            {
                outline = ArtGeometry.Smooth(outline, closed: true);
            }
            else if (s.TryGetProperty("round", out JsonElement rp))
            {
                outline = ArtGeometry.RoundCorners(outline, Number(rp, where + ".round"));
            }
        }
        else if (s.TryGetProperty("arc", out JsonElement arc))
        {
            // An arc is a line along part of a circle: centre, radius, start and end angle (degrees, clockwise from the right).
            float[] a = Numbers(arc, 5, where + ".arc");
            // The second argument is the share of a full circle, so 0 to 90 degrees gives 0.25.
            // The order of the angles does not matter for the count, only for the direction of the
            // points.
            int n = ArtGeometry.Segments(a[2], Math.Abs(a[4] - a[3]) / 360f);
            // n segments need n + 1 points, so both ends are included: with n = 4, an arc from 0
            // to 90 gets points at 0, 22.5, 45, 67.5 and 90 degrees.
            line = [.. Enumerable.Range(0, n + 1).Select(i =>
            {
                float deg = a[3] + ((a[4] - a[3]) * i / n);
                float rad = deg * MathF.PI / 180f;
                return new Vector2(a[0] + (a[2] * MathF.Cos(rad)), a[1] + (a[2] * MathF.Sin(rad)));
            })];
        }
        else if (s.TryGetProperty("line", out JsonElement lineEl))
        {
            line = Points(lineEl, where + ".line", 2);
            if (Bool(s, "smooth"))
            {
                line = ArtGeometry.Smooth(line, closed: false);
            }
        }
        else
        {
            throw new FormatException($"{where} has none of \"rect\", \"circle\", \"ellipse\", \"star\", \"polygon\", \"line\", \"arc\", \"group\" or \"use\"");
        }

        // Points take the full transform, but a width is one number and can only take the average
        // scale. With a scale of [4, 1] that is 2, so a stroke of 6 becomes 12 all the way round.
        float scale = t.Scale;
        outline = outline?.Select(t.Apply).ToList();
        line = line?.Select(t.Apply).ToList();
        ArtPaint? fill = null;
        if (s.TryGetProperty("fill", out JsonElement fillEl))
        {
            // Gradient points are written in the shape's coordinates, so the paint needs the same
            // transform as the outline or the colours would slide off the shape.
            fill = PaintOf(fillEl, where + ".fill").Transformed(t);
        }
        else if (outline is not null && !s.TryGetProperty("stroke", out _))
        {
            throw new FormatException($"{where} has neither \"fill\" nor \"stroke\"");
        }
        Color strokeColor = default;
        float strokeWidth = 0f;
        // A line takes "color" and "width" from the entry itself, and both are required; a closed
        // shape takes them from its optional "stroke" object.
        if (line is not null)
        {
            strokeColor = ColorOf(Required(s, "color", where), where + ".color");
            strokeWidth = Number(Required(s, "width", where), where + ".width") * scale;
        }
        else if (s.TryGetProperty("stroke", out JsonElement stroke))
        {
            strokeColor = ColorOf(Required(stroke, "color", where + ".stroke"), where + ".stroke.color");
            strokeWidth = Number(Required(stroke, "width", where + ".stroke"), where + ".stroke.width") * scale;
        }
        ArtShadow? shadow = ShadowOf(s, where, scale);
        float opacity = s.TryGetProperty("opacity", out JsonElement op) ? Math.Clamp(Number(op, where + ".opacity"), 0f, 1f) : 1f;
        // A closed shape gets a path only when its stroke has a positive width; a zero width
        // leaves the fill alone. The path is then the same list as the outline, not a copy.
        into.Add(new ArtShape
        {
            Outline = outline,
            Path = line ?? (strokeWidth > 0f ? outline : null),
            ClosedPath = line is null,
            Fill = fill,
            StrokeColor = strokeColor,
            StrokeWidth = strokeWidth,
            Opacity = opacity,
            Shadow = shadow,
        });
    }

    // A group's shadow and opacity apply to the group as one: one shadow of all its shapes together.
    private static void ReadGroup(JsonElement s, JsonElement list, string where, ArtTransform t, List<ArtShape> into, Dictionary<string, JsonElement> symbols, int depth)
    {
        // Members are gathered apart from the output so that opacity and shadow can be settled for
        // the whole group before it joins the list.
        var members = new List<ArtShape>();
        ReadList(list, where, t, members, symbols, depth + 1);
        if (s.TryGetProperty("opacity", out JsonElement op))
        {
            float o = Math.Clamp(Number(op, where + ".opacity"), 0f, 1f);
            // Opacities multiply through nested groups: a member at 0.8 in a group at 0.5 ends at
            // 0.4.
            members = [.. members.Select(m => m with { Opacity = m.Opacity * o })];
        }
        if (ShadowOf(s, where, t.Scale) is { } shadow)
        {
            // This entry carries only the shadow and must precede the members, since later entries
            // draw over earlier ones. VectorArt draws its shadow from the members' silhouettes and
            // then skips it.
            into.Add(new ArtShape { Shadow = shadow, ShadowOf = members });
        }
        into.AddRange(members);
    }

    /// <summary>
    /// Returns null without a "shadow" key, while an empty object gives the default shadow. Offset
    /// and blur, defaults included, grow with the scale: at scale 2 the default offset becomes [0,
    /// 12] and the blur 20. The offset is not rotated, so shadows fall the same way however a shape
    /// is turned.
    /// </summary>
    private static ArtShadow? ShadowOf(JsonElement s, string where, float scale)
    {
        if (!s.TryGetProperty("shadow", out JsonElement sh))
        {
            return null;
        }
        Color sc = sh.TryGetProperty("color", out JsonElement shc) ? ColorOf(shc, where + ".shadow.color") : new Color(0.16f, 0.12f, 0.36f, 0.28f);
        float[] off = sh.TryGetProperty("offset", out JsonElement o) ? Numbers(o, 2, where + ".shadow.offset") : [0f, 6f];
        float blur = sh.TryGetProperty("blur", out JsonElement b) ? Number(b, where + ".shadow.blur") : 10f;
        return new ArtShadow(sc, new Vector2(off[0], off[1]) * scale, Math.Max(0f, blur * scale));
    }

    /// <summary>
    /// The origin is the point that scaling and rotation leave in place, by default the top left
    /// corner. With scale 0.8 and origin [128, 128], a point at 128 stays put and one at 0 moves to
    /// 25.6.
    /// </summary>
    private static ArtTransform TransformOf(JsonElement s, string where)
    {
        bool any = false;
        Vector2 translate = default, origin = default, scale = Vector2.one;
        float rotate = 0f;
        if (s.TryGetProperty("translate", out JsonElement tr))
        {
            float[] v = Numbers(tr, 2, where + ".translate");
            translate = new Vector2(v[0], v[1]);
            any = true;
        }
        if (s.TryGetProperty("rotate", out JsonElement ro))
        {
            rotate = Number(ro, where + ".rotate");
            any = true;
        }
        if (s.TryGetProperty("scale", out JsonElement sc))
        {
            if (sc.ValueKind == JsonValueKind.Array)
            {
                float[] v = Numbers(sc, 2, where + ".scale");
                scale = new Vector2(v[0], v[1]);
            }
            else
            {
                float f = Number(sc, where + ".scale");
                scale = new Vector2(f, f);
            }
            any = true;
        }
        // An origin does not set the flag, because without a scale or rotation it has no effect.
        if (s.TryGetProperty("origin", out JsonElement or))
        {
            float[] v = Numbers(or, 2, where + ".origin");
            origin = new Vector2(v[0], v[1]);
        }
        return any ? ArtTransform.Of(translate, rotate, scale, origin) : ArtTransform.Identity;
    }

    private static ArtPaint PaintOf(JsonElement e, string where)
    {
        // Anything but an object is taken as a plain colour, so ColorOf reports what is wrong with
        // it.
        if (e.ValueKind != JsonValueKind.Object)
        {
            return ArtPaint.Solid(ColorOf(e, where));
        }
        if (e.TryGetProperty("linear", out JsonElement lin))
        {
            (Color a, Color b) = Pair(lin, where + ".linear");
            float[] from = Numbers(Required(e, "from", where), 2, where + ".from");
            float[] to = Numbers(Required(e, "to", where), 2, where + ".to");
            return ArtPaint.Linear(a, b, new Vector2(from[0], from[1]), new Vector2(to[0], to[1]));
        }
        if (e.TryGetProperty("radial", out JsonElement rad))
        {
            (Color a, Color b) = Pair(rad, where + ".radial");
            float[] c = Numbers(Required(e, "center", where), 2, where + ".center");
            float r = Number(Required(e, "radius", where), where + ".radius");
            return ArtPaint.Radial(a, b, new Vector2(c[0], c[1]), r);
        }
        throw new FormatException($"{where} is a colour, or an object with \"linear\" or \"radial\"");
    }

    private static (Color, Color) Pair(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
        {
            throw new FormatException($"{where} is a list of two colours");
        }
        return (ColorOf(e[0], where + "[0]"), ColorOf(e[1], where + "[1]"));
    }

    /// <summary>
    /// A JSON null counts as present here; the reader that receives the value rejects it.
    /// </summary>
    private static JsonElement Required(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out JsonElement v) ? v : throw new FormatException($"{where} needs \"{name}\"");

    /// <summary>
    /// Only a literal true counts; a missing key, a 1 or the text "true" reads as false without an
    /// error.
    /// </summary>
    private static bool Bool(JsonElement o, string name) => o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.True;

    private static int Side(JsonElement root, string name)
    {
        // A fraction such as 12.5 is refused by TryGetInt32 rather than rounded.
        if (!root.TryGetProperty(name, out JsonElement v) || !v.TryGetInt32(out int n) || n < 1 || n > MaxSide)
        {
            throw new FormatException($"\"{name}\" must be a whole number of pixels from 1 to {MaxSide}");
        }
        return n;
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on other kinds. The finite test catches
    /// values such as 1e60, which overflow a float to infinity and would spoil the geometry.
    /// </summary>
    private static float Number(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new FormatException($"{where} must be a number");

    /// <summary>
    /// The length must match exactly, so callers can index the result without checking.
    /// </summary>
    private static float[] Numbers(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw new FormatException($"{where} must be a list of {count} numbers");
        }
        return [.. e.EnumerateArray().Select((x, i) => Number(x, $"{where}[{i}]"))];
    }

    private static List<Vector2> Points(JsonElement e, string where, int min)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min)
        {
            throw new FormatException($"{where} must be a list of at least {min} points [x, y]");
        }
        return [.. e.EnumerateArray().Select((p, i) =>
        {
            float[] xy = Numbers(p, 2, $"{where}[{i}]");
            return new Vector2(xy[0], xy[1]);
        })];
    }

    /// <summary>"#rgb", "#rrggbb", "#rrggbbaa" or [r, g, b(, a)] from 0 to 1.</summary>
    internal static Color ColorOf(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Text without a leading # leaves no digits and falls through to the error below.
            string hex = s.StartsWith('#') ? s[1..] : "";
            if (hex.Length == 3)
            {
                // Each digit is doubled, so #f80 becomes ff8800.
                hex = string.Concat(hex.Select(c => new string(c, 2)));
            }
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                if (hex.Length == 6)
                {
                    // Six digits carry no alpha, so they move up a byte and get an opaque one:
                    // ff9800 becomes ff9800ff. Both lengths then unpack the same way.
                    v = (v << 8) | 0xFF;
                }
                return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw new FormatException($"{where}: '{s}' is not a colour (#rgb, #rrggbb or #rrggbbaa)");
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Numbers outside 0 to 1 are clamped, not refused, so 1.5 reads as 1; a missing fourth
            // number means opaque.
            float[] c = [.. e.EnumerateArray().Select((x, i) => Math.Clamp(Number(x, $"{where}[{i}]"), 0f, 1f))];
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        throw new FormatException($"{where} is not a colour");
    }
}
