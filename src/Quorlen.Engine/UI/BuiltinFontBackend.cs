/*
 * Draws text glyphs from a bit table held in code, ignoring the font argument. TryRenderGlyph
 * answers blanks with empty bitmaps, sends characters outside the table to Box, and rasterises the
 * rest by asking Lit whether sample points fall on set cells. All sizes scale from the pixel size,
 * with one design cell a tenth of it. Nothing changes after construction, and both Try methods
 * always succeed.
 */
namespace Quorlen.Engine;

/// <summary>
/// The font that works without any font file: a 5 x 7 pixel design of printable ASCII (with
/// descenders), scaled smoothly to the requested size. Characters outside ASCII are drawn as boxes
/// a full em wide, so CJK text keeps its length.
/// </summary>
public sealed class BuiltinFontBackend : IFontBackend
{
    private const int Columns = 5;
    private const int Rows = 8;
    private const int Supersample = 4;

    // Rows of each glyph from the top, 5 bits a row (the high bit is the left column), 8 rows.
    private static readonly ulong[] s_glyphs =
    [
        0x0000000000UL, 0x2108420080UL, 0x5280000000UL, 0x52BEAFA940UL, 0x23E8E2F880UL, 0xC644444C60UL,
        0x64A88AC9A0UL, 0x2100000000UL, 0x1110841040UL, 0x4104211100UL, 0x012AEA9000UL, 0x0109F21000UL,
        0x0000061100UL, 0x0001F00000UL, 0x0000003180UL, 0x0044444000UL, 0x74675CC5C0UL, 0x23084211C0UL,
        0x74422223E0UL, 0xF88820C5C0UL, 0x11952F8840UL, 0xFC3C10C5C0UL, 0x3221E8C5C0UL, 0xF844442100UL,
        0x7462E8C5C0UL, 0x7462F08980UL, 0x0318063000UL, 0x0318061100UL, 0x1111041040UL, 0x003E0F8000UL,
        0x4104111100UL, 0x7442220080UL, 0x7442DAD5C0UL, 0x7463F8C620UL, 0xF463E8C7C0UL, 0x74610845C0UL,
        0xE4A318CB80UL, 0xFC21E843E0UL, 0xFC21E84200UL, 0x746178C5E0UL, 0x8C63F8C620UL, 0x71084211C0UL,
        0x3884214980UL, 0x8CA98A4A20UL, 0x84210843E0UL, 0x8EEB58C620UL, 0x8C7359C620UL, 0x746318C5C0UL,
        0xF463E84200UL, 0x74631AC9A0UL, 0xF463EA4A20UL, 0x7C20E087C0UL, 0xF908421080UL, 0x8C6318C5C0UL,
        0x8C6318A880UL, 0x8C635AD540UL, 0x8C54454620UL, 0x8C62A21080UL, 0xF8444443E0UL, 0x72108421C0UL,
        0x0410410400UL, 0x70842109C0UL, 0x22A2000000UL, 0x00000003E0UL, 0x4100000000UL, 0x001C17C5E0UL,
        0x842D98C7C0UL, 0x001D0845C0UL, 0x085B38C5E0UL, 0x001D1FC1C0UL, 0x3251C42100UL, 0x001F18BC2EUL,
        0x842D98C620UL, 0x20184211C0UL, 0x100C210A4CUL, 0x84254C5240UL, 0x61084211C0UL, 0x00355AC620UL,
        0x002D98C620UL, 0x001D18C5C0UL, 0x003D18FA10UL, 0x001F18BC21UL, 0x002D984200UL, 0x001F0707C0UL,
        0x42388424C0UL, 0x002318CDA0UL, 0x002318A880UL, 0x00231AD540UL, 0x0022A22A20UL, 0x002318BC2EUL,
        0x003E2223E0UL, 0x1108821040UL, 0x2108421080UL, 0x4108221100UL, 0x0011510000UL,
    ];

    public static BuiltinFontBackend Instance { get; } = new();

    public bool TryGetFaceMetrics(Font font, int pixelSize, FontStyle style, out FontFaceMetrics metrics)
    {
        // Sizes below 1 count as 1, here and in TryRenderGlyph, so the results never collapse to
        // zero or turn negative.
        float p = Math.Max(1, pixelSize);
        metrics = new FontFaceMetrics(p * 0.95f, p * 0.25f, p * 1.2f);
        return true;
    }

    public bool TryRenderGlyph(Font font, int pixelSize, FontStyle style, int codePoint, out GlyphBitmap glyph)
    {
        float p = Math.Max(1, pixelSize);
        float unit = p * 0.1f;
        if (codePoint == ' ' || codePoint == '\u00A0')
        {
            glyph = new GlyphBitmap(0, 0, 0f, 0f, unit * 6f, []);
            return true;
        }
        if (codePoint == '\t')
        {
            // A tab is as wide as four spaces, 24 cells against 6.
            glyph = new GlyphBitmap(0, 0, 0f, 0f, unit * 24f, []);
            return true;
        }
        // Space has already returned, so control characters and 127 end up as boxes too. What
        // passes is 33 to 126, which keeps the table index below within 1 to 94.
        if (codePoint is < 33 or > 126)
        {
            glyph = Box(p);
            return true;
        }
        ulong bits = s_glyphs[codePoint - 32];
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        float slant = italic ? 0.2f : 0f;
        // Bold and italic need extra columns or their right side would be cut off. At 20 pixels a
        // cell is 2 pixels: regular is 10 wide, bold 12 (11.2 rounded up) and italic 14 (13.2
        // rounded up).
        int w = (int)MathF.Ceiling((Columns + (bold ? 0.6f : 0f) + (slant * Rows)) * unit);
        int h = (int)MathF.Ceiling(Rows * unit);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    // Samples sit at the centres of a 4 by 4 grid inside the pixel, converted from
                    // pixels to cells.
                    float fy = (y + ((sy + 0.5f) / Supersample)) / unit;
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        // The slant pivots on the top edge of row 7, where the shift is zero; at
                        // the top of the glyph it reaches 1.4 cells to the right. The shift is
                        // subtracted because this maps an output pixel back to the upright design.
                        float fx = ((x + ((sx + 0.5f) / Supersample)) / unit) - (slant * (Rows - 1 - fy));
                        // Bold is the same shape drawn again 0.6 cells to the right; a sample
                        // inside both copies still counts once, so hits never exceeds 16.
                        if (Lit(bits, fx, fy) || (bold && Lit(bits, fx - 0.6f, fy)))
                        {
                            hits++;
                        }
                    }
                }
                // Multiplying before the integer division keeps the precision: 8 hits of 16 give
                // 127, and all 16 give 255.
                coverage[(y * w) + x] = (byte)(hits * 255 / (Supersample * Supersample));
            }
        }
        // The advance is the five columns plus one cell of gap, widened by the same 0.6 as the
        // bold copy.
        glyph = new GlyphBitmap(w, h, unit * 0.5f, unit * 7f, unit * (6f + (bold ? 0.6f : 0f)), coverage);
        return true;
    }

    private static bool Lit(ulong bits, float fx, float fy)
    {
        // Floor rather than a plain cast, which would round -0.3 to column 0 and smear the left
        // edge.
        int cx = (int)MathF.Floor(fx), cy = (int)MathF.Floor(fy);
        // Without this check a column of 5 would read a bit from the next row.
        if (cx is < 0 or >= Columns || cy is < 0 or >= Rows)
        {
            return false;
        }
        // The top left cell is bit 39 (7 × 5 + 4) and the bottom right cell is bit 0.
        int shift = ((Rows - 1 - cy) * Columns) + (Columns - 1 - cx);
        return ((bits >> shift) & 1UL) != 0;
    }

    // A hollow square standing in for characters the design lacks.
    private static GlyphBitmap Box(float p)
    {
        // The minimums of 3 and 1 leave a hole of one pixel even at the smallest sizes. At 28
        // pixels the box is 21 wide with a stroke of 2.
        int size = Math.Max(3, (int)MathF.Round(p * 0.75f));
        int stroke = Math.Max(1, (int)MathF.Round(p / 14f));
        var coverage = new byte[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool edge = x < stroke || y < stroke || x >= size - stroke || y >= size - stroke;
                coverage[(y * size) + x] = edge ? (byte)255 : (byte)0;
            }
        }
        // An eighth of an em on each side of the three-quarter box fills the full em of advance.
        return new GlyphBitmap(size, size, p * 0.125f, p * 0.8f, p, coverage);
    }
}
