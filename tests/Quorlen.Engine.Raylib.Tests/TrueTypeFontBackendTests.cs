/*
 * Checks how the font backend picks a face for a Font: its own bytes if they parse, the CJK face
 * for an East Asian font, and otherwise the text face. Most tests need an installed text font and
 * are skipped without one, and the CJK test adapts to whether such a font is present. Backend
 * builds a fresh instance without a CJK face, so nothing is cached between calls.
 */
namespace Quorlen.Engine.Raylib.Tests;

public sealed class TrueTypeFontBackendTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static TrueTypeFontBackend Backend() => new(SystemFonts.FindTextFont(), null);

    [TextFontFact]
    public void Measures_the_face_at_a_pixel_size()
    {
        Assert.True(Backend().TryGetFaceMetrics(new Font("Arial"), 40, FontStyle.Normal, out FontFaceMetrics m));
        // The pixel size is the height from ascent to descent, not the em size, so the two add up
        // to 40.
        Assert.Equal(40f, m.Ascent + m.Descent, 1);
        Assert.True(m.Ascent > m.Descent && m.Descent > 0f);
        Assert.True(m.LineHeight >= 40f);
    }

    [TextFontFact]
    public void Renders_glyphs_of_any_named_font_from_the_text_font()
    {
        TrueTypeFontBackend backend = Backend();
        Assert.True(backend.TryRenderGlyph(new Font("Comic Sans"), 24, FontStyle.Normal, 'W', out GlyphBitmap w));
        Assert.True(w.Width > 0 && w.Coverage.Length == w.Width * w.Height);
        // Without a CJK font, a Han character goes back to the engine's built-in font.
        Assert.False(backend.TryRenderGlyph(Font.defaultFont, 24, FontStyle.Normal, 0x4F60, out _));
    }

    [TextFontFact]
    public void A_font_made_from_bytes_uses_them_and_bad_bytes_fall_back_to_the_text_font()
    {
        TrueTypeFontBackend backend = Backend();
        var own = new Font("Own", File.ReadAllBytes(SystemFonts.FindTextFont()!));
        Assert.True(backend.TryRenderGlyph(own, 24, FontStyle.Normal, 'a', out _));
        // The capture starts before the broken font is made, so the warning is caught whether it
        // comes from making the font or from using it.
        using var log = new LogCapture();
        var broken = new Font("Broken", [1, 2, 3]);
        Assert.True(backend.TryRenderGlyph(broken, 24, FontStyle.Normal, 'a', out _));
        Assert.Contains(log.Of(LogType.Warning), l => l.Contains("'Broken' is not a TrueType", StringComparison.Ordinal));
    }

    [TextFontFact]
    public void An_east_asian_font_takes_the_cjk_face_where_there_is_one_and_the_text_face_otherwise()
    {
        string? cjk = SystemFonts.FindCjkFont();
        var chinese = new Font("chineseFont") { eastAsian = true };
        var withCjk = new TrueTypeFontBackend(SystemFonts.FindTextFont(), cjk);
        Assert.True(withCjk.TryGetFaceMetrics(chinese, 40, FontStyle.Normal, out FontFaceMetrics east));
        Assert.True(withCjk.TryGetFaceMetrics(Font.defaultFont, 40, FontStyle.Normal, out FontFaceMetrics text));
        if (cjk is not null)
        {
            // With no text face the default font takes the CJK face, which gives the metrics that
            // the East Asian font is expected to have.
            Assert.True(new TrueTypeFontBackend(null, cjk).TryGetFaceMetrics(Font.defaultFont, 40, FontStyle.Normal, out FontFaceMetrics own));
            Assert.Equal(own, east);
            Assert.True(withCjk.TryRenderGlyph(chinese, 24, FontStyle.Normal, 0x5F00, out _));
        }
        else
        {
            Assert.Equal(text, east);
        }
        // Without a CJK face the eastAsian flag must change nothing, so the metrics equal those of
        // the default font.
        Assert.True(Backend().TryGetFaceMetrics(chinese, 40, FontStyle.Normal, out FontFaceMetrics fallback));
        Assert.True(Backend().TryGetFaceMetrics(Font.defaultFont, 40, FontStyle.Normal, out FontFaceMetrics plain));
        Assert.Equal(plain, fallback);
    }

    /// <summary>
    /// A plain Fact, because it needs no installed font: with neither path given, both calls must
    /// return false, not throw.
    /// </summary>
    [Fact]
    public void Without_fonts_the_backend_is_not_installed()
    {
        var backend = new TrueTypeFontBackend(null, null);
        Assert.False(backend.TryGetFaceMetrics(Font.defaultFont, 20, FontStyle.Normal, out _));
        Assert.False(backend.TryRenderGlyph(Font.defaultFont, 20, FontStyle.Normal, 'a', out _));
    }
}
