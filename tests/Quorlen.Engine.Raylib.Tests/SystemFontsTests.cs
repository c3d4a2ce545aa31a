/*
 * Checks how font files are chosen, using made-up paths and an injected existence test, so no
 * installed font is needed.
 */
namespace Quorlen.Engine.Raylib.Tests;

public class SystemFontsTests
{
    [Fact]
    public void Fontconfigs_answer_comes_before_the_known_paths_and_must_exist()
    {
        string[] known = ["/k/DejaVuSans.ttf", "/k/Other.ttf"];
        Assert.Equal("/fc/Sans.ttf", SystemFonts.Pick(["/fc/Sans.ttf"], known, _ => true));
        Assert.Equal("/k/Other.ttf", SystemFonts.Pick(["/fc/Gone.ttf"], known, p => p == "/k/Other.ttf"));
        Assert.Null(SystemFonts.Pick([], known, _ => false));
    }

    /// <summary>
    /// Every path counts as existing here, so only the file extension can rule out the first two.
    /// </summary>
    [Fact]
    public void Outline_formats_the_rasterizer_cannot_read_are_skipped() =>
        Assert.Equal("/k/b.otf", SystemFonts.Pick(["/fc/a.pcf.gz", "/fc/c.pfb"], ["/k/b.otf"], _ => true));

    [Fact]
    public void Cjk_sans_regular_faces_are_preferred()
    {
        // The wanted file comes last and each of the others misses one preference, so keeping the
        // input order would fail.
        string[] found =
        [
            "/usr/share/fonts/opentype/noto/NotoSerifCJK-Bold.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        ];
        Assert.Equal("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", SystemFonts.PreferCjk(found).First());
    }
}
