/*
 * Answers from a font's raw bytes which characters it has glyphs for and how its units scale to
 * pixels. Parse locates the two tables it needs, reads the metrics and picks one character map;
 * HasGlyph then searches that map in the same byte array at each call, without caching. Reads past
 * the end of the array surface as ArgumentOutOfRangeException, which Parse turns into null and
 * HasGlyph into false.
 */
using System.Buffers.Binary;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// What the text code needs to know of a TrueType/OpenType file without rendering it: the line
/// metrics of its 'hhea' table and which characters its 'cmap' table maps to glyphs.
/// </summary>
internal sealed class FontFile
{
    private readonly byte[] _data;
    /// <summary>
    /// Position of the chosen subtable from the start of the file, or -1 with format 0 when none
    /// was usable; HasGlyph then answers false for every character.
    /// </summary>
    private readonly int _cmap;
    private readonly int _cmapFormat;

    private FontFile(byte[] data, short ascender, short descender, short lineGap, int cmap, int cmapFormat)
    {
        _data = data;
        Ascender = ascender;
        // Keeps its sign because ScaleFor subtracts it: ascender 800 and descender -200 span 1000
        // units, so a height of 20 pixels gives 0.02 pixels per unit.
        Descender = descender;
        LineGap = lineGap;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
    }

    /// <summary>Font units above the baseline.</summary>
    public short Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public short Descender { get; }

    public short LineGap { get; }

    /// <summary>Pixels per font unit when the font is rendered at a pixel height (ascender to descender), as the glyph rasterizer scales it.</summary>
    public float ScaleFor(float pixelHeight) => Ascender - Descender == 0 ? 0f : pixelHeight / (Ascender - Descender);

    /// <summary>Reads the tables of a single font (a collection's first face made plain beforehand); null when they are missing or damaged.</summary>
    public static FontFile? Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            int hhea = FindTable(data, "hhea");
            int cmap = FindTable(data, "cmap");
            if (hhea < 0 || cmap < 0)
            {
                return null;
            }
            short ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            short descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            short lineGap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
            (int subtable, int format) = PickCmap(data, cmap);
            return new FontFile(data, ascender, descender, lineGap, subtable, format);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>True when the font maps the character to a glyph of its own.</summary>
    public bool HasGlyph(int codepoint)
    {
        try
        {
            return _cmapFormat switch
            {
                4 => Format4(codepoint) != 0,
                12 => Format12(codepoint) != 0,
                _ => false,
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>
    /// Walks the 16-byte directory records that follow the 12-byte header, so record 2 starts at
    /// byte 44. Returns the table's offset from the start of the file, or -1 when the tag is absent
    /// or the offset lies outside the data.
    /// </summary>
    private static int FindTable(byte[] data, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        uint wanted = BinaryPrimitives.ReadUInt32BigEndian([(byte)tag[0], (byte)tag[1], (byte)tag[2], (byte)tag[3]]);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + (16 * i);
            if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record)) == wanted)
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
                return offset >= 0 && offset < data.Length ? offset : -1;
            }
        }
        return -1;
    }

    // The full-Unicode map (format 12) when there is one, else the basic-plane one (format 4).
    private static (int Offset, int Format) PickCmap(byte[] data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        (int Offset, int Format) best = (-1, 0);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (8 * i);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 2 > data.Length)
            {
                continue;
            }
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            // A format 4 map never replaces a format 12 one, so the order of the records does not
            // matter between the two.
            if (format == 12 || (format == 4 && best.Format != 12))
            {
                best = (offset, format);
            }
        }
        return best;
    }

    /// <summary>
    /// Returns the glyph index, or 0 for none. Segments are sorted by end code, so the first one
    /// ending at or after the character decides.
    /// </summary>
    private int Format4(int c)
    {
        if (c > 0xFFFF)
        {
            return 0;
        }
        ReadOnlySpan<byte> d = _data;
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(d[(_cmap + 6)..]) / 2;
        // Four parallel arrays of 2-byte entries, with 2 padding bytes after the first. With _cmap
        // 100 and 3 segments they start at 114, 122, 128 and 134.
        int ends = _cmap + 14, starts = ends + (2 * segCount) + 2, deltas = starts + (2 * segCount), ranges = deltas + (2 * segCount);
        for (int i = 0; i < segCount; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + (2 * i))..]);
            if (end < c)
            {
                continue;
            }
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + (2 * i))..]);
            if (start > c)
            {
                // The character falls in the gap before this segment, and later segments lie
                // higher still.
                return 0;
            }
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + (2 * i))..]);
            int rangeAt = ranges + (2 * i);
            int range = BinaryPrimitives.ReadUInt16BigEndian(d[rangeAt..]);
            if (range == 0)
            {
                // Glyph numbers wrap at 65536, hence the mask; character 65 with delta -29 gives
                // glyph 36.
                return (c + delta) & 0xFFFF;
            }
            // The range value is a byte distance from its own position: at 134 with range 6, the
            // third character of the segment reads its glyph at 144.
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeAt + range + (2 * (c - start)))..]);
            // A stored 0 means no glyph and must stay 0; adding the delta would make it look
            // mapped.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// Returns the glyph index, or 0 when no group holds the character. Each 12-byte group maps a
    /// run of characters to consecutive glyphs: start 100 with first glyph 500 gives 503 for
    /// character 103.
    /// </summary>
    private int Format12(int c)
    {
        ReadOnlySpan<byte> d = _data;
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(d[(_cmap + 12)..]);
        for (int i = 0; i < groups; i++)
        {
            int g = _cmap + 16 + (12 * i);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(d[g..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(d[(g + 4)..]);
            if (c >= start && c <= end)
            {
                return (int)(BinaryPrimitives.ReadUInt32BigEndian(d[(g + 8)..]) + ((uint)c - start));
            }
        }
        return 0;
    }
}
