namespace Quorlen.Engine;

/// <summary>
/// A typeface for text. Glyphs come from the host's <see cref="IFontBackend"/> (a TrueType backend
/// in the window) or, where it has none, from the built-in bitmap font; the engine caches them
/// in atlas textures per pixel size.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;

    public Font()
        : this("Font")
    {
    }

    public Font(string name)
    {
        this.name = name;
        fontNames = [name];
    }

    /// <summary>A font made from TrueType or OpenType bytes, for a backend that reads them.</summary>
    public Font(string name, byte[] data)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        fontData = data;
    }

    /// <summary>The font every text without one uses: the built-in design, or what the backend gives for "Arial".</summary>
    public static Font defaultFont => s_default ??= new Font("Arial");

    /// <summary>The font file's bytes, when it was made from data.</summary>
    public byte[]? fontData { get; }

    /// <summary>Family names to look for, in order (for fonts of the operating system).</summary>
    public string[] fontNames { get; set; }

    /// <summary>The size the font was imported at; text sizes are independent of it.</summary>
    public int fontSize { get; set; } = 16;

    public bool dynamic => true;

    /// <summary>
    /// Asks the backend for the machine's Chinese, Japanese and Korean face first; where none is
    /// installed the font is the machine's text font.
    /// </summary>
    public bool eastAsian { get; set; }

    /// <summary>
    /// A font described by a small JSON document (a ".font.json" of the resources):
    /// <c>{"families": ["Noto Sans CJK SC", ...], "eastAsian": true, "size": 16}</c>. The fonts are the machine's.
    /// </summary>
    /// <exception cref="FormatException">The description is not such a document.</exception>
    public static Font FromDescription(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            });
            System.Text.Json.JsonElement root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                throw new FormatException("a font description is an object");
            }
            string[] families = root.TryGetProperty("families", out System.Text.Json.JsonElement f) && f.ValueKind == System.Text.Json.JsonValueKind.Array
                ? [.. f.EnumerateArray().Select(e => e.GetString() ?? "").Where(n => n.Length > 0)]
                : [];
            var font = new Font(families.Length > 0 ? families[0] : name)
            {
                fontNames = families.Length > 0 ? families : [name],
                eastAsian = root.TryGetProperty("eastAsian", out System.Text.Json.JsonElement e) && e.ValueKind == System.Text.Json.JsonValueKind.True,
            };
            if (root.TryGetProperty("size", out System.Text.Json.JsonElement size) && size.TryGetInt32(out int px) && px > 0)
            {
                font.fontSize = px;
            }
            font.name = name;
            return font;
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>The line height at <see cref="fontSize"/>, in pixels.</summary>
    public int lineHeight => (int)MathF.Round(FontCache.Metrics(this, fontSize, FontStyle.Normal).LineHeight);

    public int ascent => (int)MathF.Round(FontCache.Metrics(this, fontSize, FontStyle.Normal).Ascent);

    /// <summary>A font of the operating system by family name (the backend decides what it finds).</summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size) =>
        new(fontname ?? "Arial") { fontSize = size };

    public static Font CreateDynamicFontFromOSFont(string[] fontnames, int size)
    {
        ArgumentNullException.ThrowIfNull(fontnames);
        return new Font(fontnames.Length > 0 ? fontnames[0] : "Arial") { fontNames = fontnames, fontSize = size };
    }

    public static string[] GetOSInstalledFontNames() => ["Arial"];

    /// <summary>Whether the font (through its backend) has a real glyph for the character.</summary>
    public bool HasCharacter(char c)
    {
        IFontBackend? backend = EngineHost.Current?.GetService<IFontBackend>();
        if (backend is not null && backend.TryRenderGlyph(this, fontSize, FontStyle.Normal, c, out _))
        {
            return true;
        }
        return c is >= ' ' and <= '~';
    }

    /// <summary>Puts the characters into the atlas of that size ahead of drawing.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        int px = size > 0 ? size : fontSize;
        foreach (char c in characters)
        {
            FontCache.Glyph(this, px, style, c);
        }
    }
}
