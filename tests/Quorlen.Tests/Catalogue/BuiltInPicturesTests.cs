/*
 * Checks that a picture shipped with the program is installed only when its files agree with the
 * MD5 list beside them. LayBuiltIn writes a copy of one picture under the streaming assets folder,
 * spoiled in one named way, and the tests then look at the result, the installed files and the
 * log.
 */
using System.Security.Cryptography;
using System.Text;
using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Tests.Catalogue;

public sealed class BuiltInPicturesTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // A built-in copy of owl 3, with its MD5 list spoiled as the case says.
    private void LayBuiltIn(string spoil)
    {
        string dir = Path.Combine(Application.streamingAssetsPath, "Data", "owl", "owl_3");
        Directory.CreateDirectory(dir);
        byte[] line = [1, 2, 3], mask = [4, 5, 6], regions = [7, 8, 9];
        File.WriteAllBytes(Path.Combine(dir, "line.png"), line);
        // The list below always hashes the unspoiled mask, so changing one byte here makes file
        // and list disagree.
        File.WriteAllBytes(Path.Combine(dir, "mask.png"), spoil == "mask changed" ? [4, 5, 7] : mask);
        string list = $"/Raw/Data/owl/owl_3/line.png|{Convert.ToHexStringLower(MD5.HashData(line))}\n" +
            (spoil == "mask unlisted" ? "" : $"/Raw/Data/owl/owl_3/mask.png|{Convert.ToHexStringLower(MD5.HashData(mask))}\n");
        // The regions file is optional: without it the picture is still valid, but once it is
        // listed its hash must match too.
        if (spoil is "with regions" or "regions changed")
        {
            File.WriteAllBytes(Path.Combine(dir, "regions.png"), spoil == "regions changed" ? [7, 7, 7] : regions);
            list += $"/Raw/Data/owl/owl_3/regions.png|{Convert.ToHexStringLower(MD5.HashData(regions))}\n";
        }
        if (spoil != "no list")
        {
            File.WriteAllText(Path.Combine(dir, "md5.txt"), list, Encoding.UTF8);
        }
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("mask changed", false)]
    [InlineData("mask unlisted", false)]
    [InlineData("no list", false)]
    [InlineData("with regions", true)]
    [InlineData("regions changed", false)]
    public void A_built_in_picture_is_installed_only_when_it_matches_its_list(string spoil, bool installed)
    {
        LayBuiltIn(spoil);
        using var log = new LogCapture();
        Assert.Equal(installed, BuiltInPictures.TryInstall("owl", 3));
        Assert.Equal(installed, DataManager.Instance.CheckIsGameDataValid("owl", 3));
        // A refused copy leaves nothing half installed.
        Assert.Equal(installed, File.Exists(Path.Combine(Application.persistentDataPath, "Data", "owl", "owl_3", "line.png")));
        Assert.Equal(spoil == "with regions", File.Exists(Path.Combine(Application.persistentDataPath, "Data", "owl", "owl_3", "regions.png")));
        // A missing list also refuses the picture, but without this error, which is kept for a
        // list that does not fit the files.
        Assert.Equal(spoil is "mask changed" or "mask unlisted" or "regions changed", log.Of(LogType.Error).Any(e => e.Contains("MD5 list", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_that_leaves_the_folder_is_never_a_built_in_picture()
    {
        Assert.False(BuiltInPictures.Has("../owl", 3));
        // Nothing was laid for owl 3 in this test, so there is nothing to install.
        Assert.False(BuiltInPictures.TryInstall("owl", 3));
    }
}
