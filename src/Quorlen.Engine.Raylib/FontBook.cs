using System.Buffers.Binary;
using Raylib_cs;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Text in the window: a system text font (raylib's built-in font when there is none) and, for
/// Chinese, Japanese and Korean, a CJK font when one is installed. Atlases are made per pixel
/// size bucket and grow with the code points that text actually uses.
/// </summary>
internal sealed class FontBook
{
    private static readonly int[] s_buckets = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160];
    private static readonly int[] s_quad = [0, 1, 2, 2, 3, 0];

    private readonly NativeResourceSet _resources;
    private readonly Face? _text;
    private readonly Face? _cjk;
    private readonly GpuVertex[] _glyph = new GpuVertex[4];
    private readonly List<int> _missing = [];
    private GpuFont? _builtIn;

    public FontBook(NativeResourceSet resources, string? textFontFile, string? cjkFontFile)
    {
        _resources = resources;
        _text = Face.Open(textFontFile);
        _cjk = Face.Open(cjkFontFile);
        TextFontFile = _text?.File;
        CjkFontFile = _cjk?.File;
    }

    public string? TextFontFile { get; }
    public string? CjkFontFile { get; }

    /// <summary>Distance between the tops of two lines, in the units of the size.</summary>
    public static float LineHeight(float size) => size * 1.2f;

    /// <summary>Width and height of text at a size in design units; <paramref name="pixelScale"/> is window pixels per unit.</summary>
    public Vector2 Measure(string text, float size, float pixelScale = 1f)
    {
        float width = 0f, line = 0f;
        int lines = 1;
        Prepare(text, size, pixelScale);
        foreach (int cp in Codepoints(text))
        {
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }
            line += Advance(cp, size, pixelScale);
        }
        return new Vector2(MathF.Max(width, line), LineHeight(size) * lines);
    }

    /// <summary>
    /// The text with line breaks put in so no line is wider than <paramref name="maxWidth"/>:
    /// at spaces, and between any two CJK characters; a word longer than a line is cut.
    /// </summary>
    public string Wrap(string text, float size, float maxWidth, float pixelScale = 1f)
    {
        Prepare(text, size, pixelScale);
        var result = new System.Text.StringBuilder(text.Length + 8);
        string[] paragraphs = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < paragraphs.Length; i++)
        {
            if (i > 0)
            {
                result.Append('\n');
            }
            WrapParagraph(paragraphs[i], size, maxWidth, pixelScale, result);
        }
        return result.ToString();
    }

    private void WrapParagraph(string paragraph, float size, float maxWidth, float pixelScale, System.Text.StringBuilder result)
    {
        var line = new System.Text.StringBuilder();
        float width = 0f;
        float space = Advance(' ', size, pixelScale);
        foreach ((string token, bool spaced) in Tokens(paragraph))
        {
            float tw = 0f;
            foreach (int cp in Codepoints(token))
            {
                tw += Advance(cp, size, pixelScale);
            }
            float gap = spaced && line.Length > 0 ? space : 0f;
            if (line.Length > 0 && width + gap + tw > maxWidth)
            {
                result.Append(line).Append('\n');
                line.Clear();
                width = 0f;
                gap = 0f;
            }
            if (gap > 0f)
            {
                line.Append(' ');
            }
            foreach (int cp in Codepoints(token))
            {
                float w = Advance(cp, size, pixelScale);
                if (line.Length > 0 && width + gap + w > maxWidth)
                {
                    result.Append(line).Append('\n');
                    line.Clear();
                    width = 0f;
                }
                line.Append(char.ConvertFromUtf32(cp));
                width += gap + w;
                gap = 0f;
            }
        }
        result.Append(line);
    }

    // Words split at spaces; every CJK character is a word of its own that needs no space before it.
    private static IEnumerable<(string Token, bool Spaced)> Tokens(string paragraph)
    {
        var word = new System.Text.StringBuilder();
        bool spaced = false;
        foreach (int cp in Codepoints(paragraph))
        {
            if (cp == ' ' || IsCjk(cp))
            {
                if (word.Length > 0)
                {
                    yield return (word.ToString(), spaced);
                    word.Clear();
                    spaced = false;
                }
                if (cp == ' ')
                {
                    spaced = true;
                    continue;
                }
                yield return (char.ConvertFromUtf32(cp), spaced);
                spaced = false;
                continue;
            }
            word.Append(char.ConvertFromUtf32(cp));
        }
        if (word.Length > 0)
        {
            yield return (word.ToString(), spaced);
        }
    }

    /// <summary>Draws text with its top-left corner at (x, y) of the current projection (y down).</summary>
    public void Draw(GpuRenderer renderer, string text, float x, float y, float size, Color color, float pixelScale = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }
        Prepare(text, size, pixelScale);
        var c = new Vec4(color.r, color.g, color.b, color.a);
        GpuStyle style = GpuStyle.Blended(null);
        float penX = x, penY = y;
        foreach (int cp in Codepoints(text))
        {
            if (cp == '\n')
            {
                penX = x;
                penY += LineHeight(size);
                continue;
            }
            (GpuFont font, int glyphCp) = FontFor(cp, size, pixelScale);
            if (!font.TryGlyph(glyphCp, out Rectangle rec, out GlyphInfo info))
            {
                continue;
            }
            float scale = size / font.BaseSize;
            if (cp != ' ' && cp != '\t')
            {
                float pad = font.Padding;
                float gx = penX + ((info.OffsetX - pad) * scale), gy = penY + ((info.OffsetY - pad) * scale);
                float gw = (rec.Width + (2 * pad)) * scale, gh = (rec.Height + (2 * pad)) * scale;
                float u0 = (rec.X - pad) / font.AtlasWidth, u1 = (rec.X + rec.Width + pad) / font.AtlasWidth;
                float v0 = (rec.Y - pad) / font.AtlasHeight, v1 = (rec.Y + rec.Height + pad) / font.AtlasHeight;
                _glyph[0] = new GpuVertex(new Vec3(gx, gy, 0f), new Vec2(u0, v0), c);
                _glyph[1] = new GpuVertex(new Vec3(gx + gw, gy, 0f), new Vec2(u1, v0), c);
                _glyph[2] = new GpuVertex(new Vec3(gx + gw, gy + gh, 0f), new Vec2(u1, v1), c);
                _glyph[3] = new GpuVertex(new Vec3(gx, gy + gh, 0f), new Vec2(u0, v1), c);
                renderer.DrawTextured(font.TextureId, _glyph, s_quad, style, depth: false);
            }
            penX += Advance(font, info, rec, scale);
        }
    }

    private float Advance(int cp, float size, float pixelScale)
    {
        (GpuFont font, int glyphCp) = FontFor(cp, size, pixelScale);
        return font.TryGlyph(glyphCp, out Rectangle rec, out GlyphInfo info) ? Advance(font, info, rec, size / font.BaseSize) : 0f;
    }

    private static float Advance(GpuFont font, GlyphInfo info, Rectangle rec, float scale) =>
        (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * scale;

    // Loads every code point of the text the fonts do not have yet, once per text.
    private void Prepare(string text, float size, float pixelScale)
    {
        int bucket = Bucket(size * pixelScale);
        foreach (Face? face in (ReadOnlySpan<Face?>)[_text, _cjk])
        {
            if (face is null)
            {
                continue;
            }
            _missing.Clear();
            foreach (int cp in Codepoints(text))
            {
                if (cp >= 32 && FaceFor(cp) == face && !face.Wants(cp))
                {
                    _missing.Add(cp);
                }
            }
            face.Add(_missing);
            face.Atlas(_resources, bucket);
        }
    }

    // The text font when it has the character, else the CJK font when it has it.
    private Face? FaceFor(int cp)
    {
        if (_text is not null && _text.Covers(cp))
        {
            return _text;
        }
        return _cjk is not null && _cjk.Covers(cp) ? _cjk : null;
    }

    private (GpuFont Font, int Codepoint) FontFor(int cp, float size, float pixelScale)
    {
        int bucket = Bucket(size * pixelScale);
        if (FaceFor(cp)?.Atlas(_resources, bucket) is { } atlas && atlas.Has(cp))
        {
            return (atlas, cp);
        }
        GpuFont font = _text?.Atlas(_resources, bucket) ?? (_builtIn ??= GpuFont.BuiltIn(_resources));
        return font.Has(cp) ? (font, cp) : (font, '?');
    }

    internal static int Bucket(float pixels)
    {
        foreach (int b in s_buckets)
        {
            if (b >= pixels)
            {
                return b;
            }
        }
        return s_buckets[^1];
    }

    /// <summary>Han, kana, Hangul, CJK punctuation and full-width forms.</summary>
    internal static bool IsCjk(int cp) =>
        cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or
            (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FA1F);

    internal static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (text[i] != '\r')
            {
                yield return text[i];
            }
        }
    }

    /// <summary>
    /// The first face of a TrueType collection as a plain font file: its table directory moved to
    /// the start (table offsets count from the start of the file, so they stay valid).
    /// </summary>
    internal static byte[] FirstFaceOf(byte[] data)
    {
        if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366)
        {
            return data;
        }
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (offset <= 0 || offset + 12 > data.Length)
        {
            return data;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int length = 12 + (16 * tables);
        if (offset + length > data.Length)
        {
            return data;
        }
        byte[] copy = (byte[])data.Clone();
        data.AsSpan(offset, length).CopyTo(copy);
        return copy;
    }

    /// <summary>One font file: its bytes, the code points it should hold, and its atlases by size.</summary>
    private sealed class Face
    {
        private readonly HashSet<int> _codepoints = [];
        private readonly Dictionary<int, GpuFont?> _atlases = [];
        private readonly Dictionary<int, bool> _covers = [];
        private readonly byte[] _data;
        private readonly FontFile? _info;

        private Face(string file, byte[] data)
        {
            File = file;
            _data = data;
            _info = FontFile.Parse(data);
            for (int cp = 32; cp < 127; cp++)
            {
                _codepoints.Add(cp);
            }
            for (int cp = 160; cp < 256; cp++)
            {
                _codepoints.Add(cp);
            }
            foreach (int cp in "‐‑–—‘’‚“”„•…‰‹›€™←↑→↓★☆♥✓✔")
            {
                _codepoints.Add(cp);
            }
        }

        public string File { get; }

        public static Face? Open(string? file)
        {
            if (file is null)
            {
                return null;
            }
            try
            {
                return new Face(file, FirstFaceOf(System.IO.File.ReadAllBytes(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Window: the font '" + file + "' cannot be read: " + e.Message);
                return null;
            }
        }

        public bool Wants(int cp) => _codepoints.Contains(cp);

        /// <summary>Whether the file has a glyph for the character (by its character map; assumed when the map cannot be read).</summary>
        public bool Covers(int cp)
        {
            if (_info is null)
            {
                return true;
            }
            if (!_covers.TryGetValue(cp, out bool has))
            {
                has = _info.HasGlyph(cp);
                _covers[cp] = has;
            }
            return has;
        }

        /// <summary>Adds code points; atlases made before are made again at their next use.</summary>
        public void Add(List<int> codepoints)
        {
            bool grew = false;
            foreach (int cp in codepoints)
            {
                grew |= _codepoints.Add(cp);
            }
            if (!grew)
            {
                return;
            }
            // Queued glyphs may still read the old atlases.
            GpuRenderer.Flush();
            foreach (GpuFont? f in _atlases.Values)
            {
                f?.Dispose();
            }
            _atlases.Clear();
        }

        public GpuFont? Atlas(NativeResourceSet resources, int bucket)
        {
            if (!_atlases.TryGetValue(bucket, out GpuFont? font) || font is { IsFreed: true })
            {
                font = GpuFont.Load(resources, _data, bucket, [.. _codepoints]);
                if (font is null)
                {
                    Debug.LogWarning("Window: the font '" + File + "' does not load at " + bucket + " px.");
                }
                _atlases[bucket] = font;
            }
            return font;
        }
    }
}
