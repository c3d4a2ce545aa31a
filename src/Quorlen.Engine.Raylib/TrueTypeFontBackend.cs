namespace Quorlen.Engine.Raylib;

/// <summary>
/// Text of the interface kit in TrueType: a font made from file bytes uses its own; every other
/// font name uses the machine's text font, and characters that font lacks come from the CJK font
/// when one is installed. Glyphs are rendered on the CPU, so headless runs can use it too.
/// </summary>
public sealed class TrueTypeFontBackend : IFontBackend
{
    private readonly Face? _text;
    private readonly Face? _cjk;
    private readonly Dictionary<int, Face?> _own = [];

    internal TrueTypeFontBackend(string? textFontFile, string? cjkFontFile)
    {
        _text = Face.Open(textFontFile);
        _cjk = Face.Open(cjkFontFile);
    }

    /// <summary>The text font's file, or null when none was found (the engine's built-in font stands in).</summary>
    public string? TextFontFile => _text?.File;

    public string? CjkFontFile => _cjk?.File;

    /// <summary>Finds the machine's fonts and makes them the host's; false when there is no text font to use.</summary>
    public static bool Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var backend = new TrueTypeFontBackend(SystemFonts.FindTextFont(), SystemFonts.FindCjkFont());
        if (backend._text is null && backend._cjk is null)
        {
            return false;
        }
        host.SetService<IFontBackend>(backend);
        return true;
    }

    public bool TryGetFaceMetrics(Font font, int pixelSize, FontStyle style, out FontFaceMetrics metrics)
    {
        metrics = default;
        if (MainFace(font) is not { } face || pixelSize <= 0)
        {
            return false;
        }
        FontFile f = face.Info;
        float scale = f.ScaleFor(pixelSize);
        metrics = new FontFaceMetrics(f.Ascender * scale, -f.Descender * scale, (f.Ascender - f.Descender + f.LineGap) * scale);
        return true;
    }

    public bool TryRenderGlyph(Font font, int pixelSize, FontStyle style, int codePoint, out GlyphBitmap glyph)
    {
        glyph = null!;
        Face? face = MainFace(font);
        if (face is null || !face.Info.HasGlyph(codePoint))
        {
            face = _cjk is not null && _cjk.Info.HasGlyph(codePoint) ? _cjk : null;
        }
        if (face is null || !GlyphRasterizer.TryRender(face.Data, face.Info, pixelSize, codePoint, out RenderedGlyph g))
        {
            return false;
        }
        glyph = new GlyphBitmap(g.Width, g.Height, g.BearingX, g.BearingY, g.Advance, g.Coverage);
        return true;
    }

    // A font with bytes of its own uses them; an East Asian one the CJK face where there is one;
    // any other named font is the machine's text font.
    private Face? MainFace(Font font)
    {
        if (font is { eastAsian: true, fontData: null } && _cjk is not null)
        {
            return _cjk;
        }
        if (font?.fontData is { } data)
        {
            int key = font.GetInstanceID();
            if (!_own.TryGetValue(key, out Face? own))
            {
                own = Face.From(font.name, data);
                _own[key] = own;
            }
            if (own is not null)
            {
                return own;
            }
        }
        return _text ?? _cjk;
    }

    private sealed class Face(string file, byte[] data, FontFile info)
    {
        public string File { get; } = file;
        public byte[] Data { get; } = data;
        public FontFile Info { get; } = info;

        public static Face? Open(string? file)
        {
            if (file is null)
            {
                return null;
            }
            try
            {
                return From(file, System.IO.File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Fonts: the font '" + file + "' cannot be read: " + e.Message);
                return null;
            }
        }

        public static Face? From(string name, byte[] bytes)
        {
            byte[] plain = FontBook.FirstFaceOf(bytes);
            if (FontFile.Parse(plain) is not { } info)
            {
                Debug.LogWarning("Fonts: '" + name + "' is not a TrueType or OpenType font.");
                return null;
            }
            return new Face(name, plain, info);
        }
    }
}
