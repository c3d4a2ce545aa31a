/*
 * Checks the font parser against tiny fonts built in memory, so no font file is needed. Format4 or
 * Format12 makes a character map, Font wraps it with line metrics and a table directory, and
 * FontFile.Parse reads the result back. The numbers are big-endian, as font files store them, and
 * fields the builders do not write stay zero. The collection test puts a header before such a font
 * and goes through FontBook.FirstFaceOf first.
 */
using System.Buffers.Binary;

namespace Quorlen.Engine.Raylib.Tests;

public class FontFileTests
{
    // A font with only the tables read here: 'hhea' and a 'cmap' of the given subtable.
    private static byte[] Font(byte[] subtable, int platform = 3, int encoding = 1, int prefix = 0)
    {
        // Ascender, descender and line gap sit at bytes 4, 6 and 8 of 'hhea'.
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), 90);
        var cmap = new byte[12 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), (ushort)platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), (ushort)encoding);
        // The subtable starts at byte 12, right after the 4-byte header and the single 8-byte
        // encoding record.
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);
        // A 12-byte font header and two 16-byte directory records put the first table at 44.
        int dir = 12 + (2 * 16);
        var font = new byte[prefix + dir + hhea.Length + cmap.Length];
        Span<byte> f = font.AsSpan(prefix);
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(f[4..], 2);
        // Table offsets count from the start of the whole file, not of the face, so the prefix is
        // added: with 16 bytes before it, 'hhea' is at 60 and 'cmap' at 96.
        Record(f[12..], "hhea", prefix + dir, hhea.Length);
        Record(f[28..], "cmap", prefix + dir + hhea.Length, cmap.Length);
        hhea.CopyTo(f[dir..]);
        cmap.CopyTo(f[(dir + hhea.Length)..]);
        return font;
    }

    private static void Record(Span<byte> at, string tag, int offset, int length)
    {
        for (int i = 0; i < 4; i++)
        {
            at[i] = (byte)tag[i];
        }
        // Bytes 4 to 7 of the record, the checksum, are left zero.
        BinaryPrimitives.WriteUInt32BigEndian(at[8..], (uint)offset);
        BinaryPrimitives.WriteUInt32BigEndian(at[12..], (uint)length);
    }

    // Format 4: 'A'..'C' by delta, 'x'..'z' through the glyph array where 'y' has no glyph, then the end segment.
    private static byte[] Format4()
    {
        ushort[] ends = [0x43, 0x7A, 0xFFFF], starts = [0x41, 0x78, 0xFFFF];
        // A delta is added to the character code modulo 65536: 'A' is 65 - 60 = glyph 5, and
        // 0xFFFF + 1 wraps to glyph 0.
        short[] deltas = [-60, 0, 1];
        int segs = ends.Length;
        var t = new byte[16 + (8 * segs) + 6];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), (ushort)(segs * 2));
        // The extra 2 bytes before the starts are the format's reserved field. With three segments
        // the arrays begin at 14, 22, 28 and 34, and the glyphs at 40.
        int e = 14, s = e + (2 * segs) + 2, d = s + (2 * segs), r = d + (2 * segs), glyphs = r + (2 * segs);
        for (int i = 0; i < segs; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(e + (2 * i)), ends[i]);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(s + (2 * i)), starts[i]);
            BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(d + (2 * i)), deltas[i]);
        }
        // Segment 1 reads its glyphs from the array just after the range offsets.
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(r + 2), (ushort)(glyphs - (r + 2)));
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(glyphs), 40);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(glyphs + 2), 0);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(glyphs + 4), 42);
        return t;
    }

    private static byte[] Format12(uint start, uint end, uint glyph)
    {
        var t = new byte[28];
        BinaryPrimitives.WriteUInt16BigEndian(t, 12);
        // One group follows the 16-byte header. Its characters take consecutive glyphs, so with
        // start 0x1F600 and glyph 7, 0x1F603 has glyph 10.
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(16), start);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(20), end);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(24), glyph);
        return t;
    }

    [Fact]
    public void Reads_the_line_metrics()
    {
        FontFile f = FontFile.Parse(Font(Format4()))!;
        Assert.Equal((800, -200, 90), ((int)f.Ascender, (int)f.Descender, (int)f.LineGap));
        // 50 / (800 + 200) = 0.05: the line gap is not part of the height.
        Assert.Equal(0.05f, f.ScaleFor(50f), 5);
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('C', true)]
    [InlineData('D', false)]
    [InlineData('x', true)]
    [InlineData('y', false)] // in a segment, but its glyph is 0
    [InlineData('z', true)]
    [InlineData(0x4F60, false)]
    [InlineData(0x1F600, false)] // beyond the basic plane
    public void KnowsWhichCharactersHaveGlyphs(int codepoint, bool has) =>
        Assert.Equal(has, FontFile.Parse(Font(Format4()))!.HasGlyph(codepoint));

    [Fact]
    public void Reads_the_full_unicode_map()
    {
        // Platform 3 with encoding 10 marks a map of full Unicode, where encoding 1 covers only
        // the basic plane.
        FontFile f = FontFile.Parse(Font(Format12(0x1F600, 0x1F64F, 7), encoding: 10))!;
        Assert.True(f.HasGlyph(0x1F603));
        Assert.False(f.HasGlyph('A'));
    }

    [Fact]
    public void The_first_face_of_a_collection_reads_like_a_plain_font()
    {
        // 12 bytes of tag, version and face count, then one 4-byte offset, which points to the
        // face right behind it.
        const int header = 16;
        byte[] ttc = Font(Format4(), prefix: header);
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        // Parse alone refuses a collection, so the face has to be taken out first.
        Assert.Null(FontFile.Parse(ttc));
        FontFile plain = FontFile.Parse(FontBook.FirstFaceOf(ttc))!;
        Assert.True(plain.HasGlyph('B'));
        Assert.Equal(800, plain.Ascender);
    }

    /// <summary>
    /// The second row announces 9 tables but ends before their directory; Parse must return null,
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9 })]
    public void DamagedFilesGiveNothing(byte[] data) => Assert.Null(FontFile.Parse(data));
}
