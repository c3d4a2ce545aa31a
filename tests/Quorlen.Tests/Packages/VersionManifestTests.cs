/*
 * Checks the two text formats that describe packages: the manifest, with a path and an md5 on each
 * line, and the archive meta, with an md5 and a size. Parsing, lookup, hash comparison and the
 * written copy are each tested on literal text, with no files involved.
 */
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class VersionManifestTests
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Fields after the second are ignored and blanks around the md5 are trimmed. An empty md5 is
    /// kept for lua/a.lua, but the two-character line a| is skipped, as are lines without a bar or
    /// without a path.
    /// </summary>
    public static TheoryData<string, string?, string?> Lines => new()
    {
        // line, path (null: skipped), md5
        { "lua/a.lua|" + Md5, "lua/a.lua", Md5 },
        { "lua/a.lua| " + Md5 + " \r", "lua/a.lua", Md5 },
        { "lua/a.lua|" + Md5 + "|1234|extra", "lua/a.lua", Md5 },
        { "lua/a.lua|", "lua/a.lua", "" },
        { "a|", null, null },
        { "a|b", "a", "b" },
        { "ab", null, null },
        { "|x", null, null },
        { "lua/a.lua", null, null },
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_follow_the_format(string line, string? path, string? md5)
    {
        IReadOnlyList<ManifestEntry> entries = VersionManifest.Parse(line);
        if (path is null)
        {
            Assert.Empty(entries);
            return;
        }
        Assert.Equal(new ManifestEntry(path, md5!), Assert.Single(entries));
    }

    [Fact]
    public void A_manifest_keeps_its_order_and_a_repeated_path_keeps_its_last_md5_in_the_map()
    {
        // Mixes both line endings, a line without a bar and an empty line. The list keeps both b
        // entries, while in the map 3 replaces 1.
        string text = "b|1\r\nskip\na|2\n\nb|3\n";
        Assert.Equal(["b", "a", "b"], VersionManifest.Parse(text).Select(e => e.Path));
        Dictionary<string, string> map = VersionManifest.ToMap(text);
        Assert.Equal("3", map["b"]);
        Assert.Equal(2, map.Count);
    }

    /// <summary>
    /// The listed value is trimmed before comparing and letter case matters. Two empty values do
    /// not match either, so an entry without an md5 never passes as verified.
    /// </summary>
    [Theory]
    [InlineData(Md5, Md5, true)]
    [InlineData(" " + Md5 + "\r", Md5, true)]
    [InlineData("", "", false)]
    [InlineData("", Md5, false)]
    [InlineData(Md5, "", false)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", Md5, false)]
    public void An_empty_listed_md5_never_matches(string listed, string actual, bool matches) =>
        Assert.Equal(matches, VersionManifest.Md5Matches(listed, actual));

    /// <summary>
    /// The text is split at newlines only, so a carriage return stays. A final newline leaves one
    /// more empty line, which gets its own newline.
    /// </summary>
    [Theory]
    [InlineData("a|1\nb|2", "a|1\nb|2\n")]
    [InlineData("a|1\nb|2\n", "a|1\nb|2\n\n")]
    [InlineData("a|1\r\nb|2", "a|1\r\nb|2\n")]
    public void The_per_file_copy_is_each_server_line_followed_by_a_newline(string server, string expected) =>
        Assert.Equal(expected, VersionManifest.LinesText(server));

    /// <summary>
    /// The size takes digits only and must fit an int: 2147483647 passes, one more fails. A third
    /// field makes the whole text invalid.
    /// </summary>
    [Theory]
    [InlineData(Md5 + "|1234", true, Md5, 1234)]
    [InlineData(Md5 + "|1234\n", true, Md5, 1234)]
    [InlineData(Md5 + "|0", true, Md5, 0)]
    [InlineData(Md5 + "|2147483647", true, Md5, int.MaxValue)]
    [InlineData("abc|12|x", false, "", 0)]
    [InlineData(Md5, false, "", 0)]
    [InlineData(Md5 + "|", false, "", 0)]
    [InlineData(Md5 + "|12a", false, "", 0)]
    [InlineData(Md5 + "|-1", false, "", 0)]
    [InlineData(Md5 + "|2147483648", false, "", 0)]
    [InlineData(Md5 + "|1.5", false, "", 0)]
    public void A_meta_is_two_fields_with_a_decimal_size(string text, bool valid, string md5, int size)
    {
        Assert.Equal(valid, ArchiveMeta.TryParse(text, out ArchiveMeta meta));
        if (valid)
        {
            Assert.Equal(new ArchiveMeta(md5, size), meta);
            // Writing a meta gives back the text it was read from, less the final newline.
            Assert.Equal(text.TrimEnd('\n'), meta.ToString());
        }
    }
}
