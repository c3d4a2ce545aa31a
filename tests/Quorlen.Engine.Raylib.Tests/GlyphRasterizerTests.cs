/*
 * Checks glyph rendering against whichever text font the machine has, so the assertions are
 * proportions and bounds, not exact pixels. TextFont supplies the face bytes with the info parsed
 * from them, and each test hands both to TryRender at size 32.
 */
namespace Quorlen.Engine.Raylib.Tests;

public class GlyphRasterizerTests
{
    private static (byte[] Data, FontFile Info) TextFont()
    {
        // The bytes are cut to the first face before parsing, so Data and Info describe the same
        // face.
        byte[] data = FontBook.FirstFaceOf(File.ReadAllBytes(SystemFonts.FindTextFont()!));
        return (data, FontFile.Parse(data)!);
    }

    [TextFontFact]
    public void Renders_a_character_above_the_baseline_with_its_advance()
    {
        (byte[] Data, FontFile Info) font = TextFont();
        Assert.True(GlyphRasterizer.TryRender(font.Data, font.Info, 32, 'H', out RenderedGlyph h));
        Assert.True(h.Width > 8 && h.Height > 12, $"{h.Width} x {h.Height}");
        // BearingY is the height of the glyph's top above the baseline, so H, which has no
        // descender, needs nearly its whole height there.
        Assert.True(h.BearingY > h.Height * 0.8f && h.BearingY < 32f, "bearing " + h.BearingY);
        Assert.True(h.Advance >= h.Width);
        Assert.Contains(h.Coverage, c => c == 255);
        Assert.True(GlyphRasterizer.TryRender(font.Data, font.Info, 32, 'g', out RenderedGlyph g));
        Assert.True(g.BearingY < g.Height, "a descender reaches below the baseline");
        Assert.True(GlyphRasterizer.TryRender(font.Data, font.Info, 32, ' ', out RenderedGlyph space));
        Assert.True(space.Advance > 0f);
    }

    [TextFontFact]
    public void A_character_the_font_lacks_is_not_rendered()
    {
        (byte[] Data, FontFile Info) font = TextFont();
        // Asserted first, so that the failed render below can only be put down to the missing
        // glyph.
        Assert.False(font.Info.HasGlyph(0xE0123));
        Assert.False(GlyphRasterizer.TryRender(font.Data, font.Info, 32, 0xE0123, out _));
    }
}
