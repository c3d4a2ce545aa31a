/*
 * Checks how an installed package is recognised from the files and folders on disk, and how file
 * hashes are reported. Each test case gets a fresh temporary folder, fills it through Make from a
 * short layout string, and asks PackageChecks about it.
 */
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class PackageChecksTests : IDisposable
{
    private readonly string _p = Path.Combine(Path.GetTempPath(), "quorlen-checks-" + Guid.NewGuid().ToString("N"));

    public PackageChecksTests() => Directory.CreateDirectory(_p);

    public void Dispose() => Directory.Delete(_p, true);

    /// <summary>
    /// Items are separated by spaces; one ending in a slash becomes a folder, the others become
    /// small files whose parent folders are made first. An empty layout creates nothing.
    /// </summary>
    private void Make(string layout)
    {
        foreach (string item in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(_p, item);
            if (item.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "x|y");
            }
        }
    }

    /// <summary>
    /// Equal versions alone are not enough: the manifest must exist, and a folder named mainapp.txt
    /// does not count as one.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, false)]
    [InlineData("mainapp.txt", 2, 2, true)]
    [InlineData("mainapp.txt", 1, 2, false)]
    [InlineData("mainapp/", 2, 2, false)]
    public void The_main_app_needs_its_manifest_and_the_same_resource_version(string layout, int mini, int res, bool installed)
    {
        Make(layout);
        Assert.Equal(installed, PackageChecks.IsMainAppInstalled(_p, mini, res));
    }

    /// <summary>
    /// The second row separates the two checks: a manifest without its folder satisfies the
    /// built-in check but not the one scripts use.
    /// </summary>
    [Theory]
    [InlineData("abc.txt abc/", true, true)]
    [InlineData("abc.txt", true, false)]
    [InlineData("abc/", false, false)]
    [InlineData("abc.txt/ abc/", false, false)]
    public void Sub_apps_need_the_manifest_file_and_for_scripts_also_the_folder(string layout, bool builtIn, bool forScripts)
    {
        Make(layout);
        Assert.Equal(builtIn, PackageChecks.IsBuiltInSubAppInstalled(_p, "abc"));
        Assert.Equal(forScripts, PackageChecks.IsAppIsInstalled(_p, "abc"));
    }

    /// <summary>
    /// Type 1 is content with the manifest, while type 2 also wants the abc folder. Type 6 is 2 + 4
    /// and needs abc below both given sub folders, so a missing raw/abc fails it. The last row
    /// shows that type 7 fails without the manifest even when both folders exist.
    /// </summary>
    [Theory]
    [InlineData("abc.txt", 1, "", "", true)]
    [InlineData("abc.txt", 2, "", "", false)]
    [InlineData("abc.txt abc/", 2, "", "", true)]
    [InlineData("abc.txt ab/abc/", 6, "ab/", "raw/", false)]
    [InlineData("abc.txt ab/abc/ raw/abc/", 6, "ab/", "raw/", true)]
    [InlineData("abc.txt ab/abc/ raw/abc/", 7, "ab/", "raw/", true)]
    [InlineData("ab/abc/ raw/abc/", 7, "ab/", "raw/", false)]
    public void The_background_check_looks_in_the_sub_folders_it_is_told(string layout, int type, string ab, string raw, bool installed)
    {
        Make(layout);
        Assert.Equal(installed, PackageChecks.IsBackgroundInstalled(_p, "abc", type, ab, raw));
    }

    [Fact]
    public void File_md5_is_lower_case_hex_and_a_missing_file_is_an_error()
    {
        string file = Path.Combine(_p, "abc.bin");
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileMd5.Of(file));
        // WriteAllText adds no byte order mark, so the file holds the same three bytes as the text
        // and the hashes agree.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileMd5.OfText("abc"));
        Assert.Throws<FileNotFoundException>(() => FileMd5.Of(Path.Combine(_p, "none")));
        // Unlike Of, this variant answers a missing file with an empty string.
        Assert.Equal("", FileMd5.OfExisting(Path.Combine(_p, "none")));
    }
}
