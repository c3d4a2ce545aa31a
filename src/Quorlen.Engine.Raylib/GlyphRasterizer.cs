using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Renders single characters of a font file into coverage bitmaps on the CPU (raylib's glyph
/// rasterizer needs no window), with their placement from the pen position on the baseline.
/// </summary>
internal static unsafe class GlyphRasterizer
{
    /// <summary>
    /// The character at a pixel size (the font's ascender-to-descender height); false when the font
    /// has no glyph for it. Coverage rows run from the top; the bearing's y is up from the baseline.
    /// </summary>
    public static bool TryRender(byte[] fontData, FontFile info, int pixelSize, int codepoint, out RenderedGlyph glyph)
    {
        glyph = default;
        if (pixelSize <= 0 || !info.HasGlyph(codepoint))
        {
            return false;
        }
        GlyphInfo* g;
        fixed (byte* data = fontData)
        {
            int cp = codepoint;
            g = Rl.LoadFontData(data, fontData.Length, pixelSize, &cp, 1, FontType.Default);
        }
        if (g == null)
        {
            return false;
        }
        try
        {
            Image image = g->Image;
            int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
            var coverage = new byte[w * h];
            if (w * h > 0)
            {
                // One byte a pixel: the rasterizer's grayscale coverage, top row first.
                new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(coverage);
            }
            // The rasterizer measures from the top of the line (the ascender) down to the glyph's top.
            float ascent = info.Ascender * info.ScaleFor(pixelSize);
            glyph = new RenderedGlyph(w, h, g->OffsetX, ascent - g->OffsetY, g->AdvanceX, coverage);
            return true;
        }
        finally
        {
            Rl.UnloadFontData(g, 1);
        }
    }
}
