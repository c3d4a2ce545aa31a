/*
 * Checks that Resources.Load finds text assets by a path relative to Resources.root, without the
 * extension. For each test the constructor writes real files under that root, in a folder with a
 * fresh Guid in its name so that runs do not collide, and Dispose deletes them.
 */
using System.Text;
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Content;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _folder = "test-" + Guid.NewGuid().ToString("N");

    public ResourcesTests()
    {
        string dir = Path.Combine(Resources.root, _folder);
        Directory.CreateDirectory(dir);
        // The file starts with a byte order mark, which the expected text lacks, so loading has to
        // strip it.
        File.WriteAllBytes(Path.Combine(dir, "greeting.txt"), [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("héllo=1\n")]);
        File.WriteAllBytes(Path.Combine(dir, "blob.bytes"), [0, 1, 2, 255]);
        // Exists beside the test folder, so null for "{0}/../outside-{0}" shows that the path was
        // refused, not that the file was missing.
        File.WriteAllText(Path.Combine(Resources.root, "outside-" + _folder + ".txt"), "x");
    }

    public void Dispose()
    {
        Directory.Delete(Path.Combine(Resources.root, _folder), true);
        File.Delete(Path.Combine(Resources.root, "outside-" + _folder + ".txt"));
    }

    [Fact]
    public void Text_assets_load_by_name_from_txt_or_bytes_files()
    {
        TextAsset? text = Resources.Load<TextAsset>(_folder + "/greeting");
        TextAsset? blob = Resources.Load<TextAsset>(_folder + "/blob");

        Assert.NotNull(text);
        Assert.Equal("héllo=1\n", text.text);
        Assert.Equal("greeting", text.name);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, blob!.bytes);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData("{0}/../outside-{0}")]
    [InlineData("/etc/hostname")]
    public void Missing_or_escaping_names_load_nothing(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(string.Format(System.Globalization.CultureInfo.InvariantCulture, path, _folder)));
    }
}
