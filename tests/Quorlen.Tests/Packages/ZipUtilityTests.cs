/*
 * Checks ZipUtility.UnzipFile against archives on disk and in memory: what it returns, which files
 * and folders exist afterwards, what it logs and what it tells its callback. Each test gets its
 * own host and a work folder below the host's root, with the output folder one level deeper.
 * ZipFixture supplies the archives; Flip and SetCentralLength damage copies of them, and the
 * Archives table pairs each archive with the expected result and file list. A refused or broken
 * archive must leave the output as it was, which is checked mainly by listing the work folder
 * through Written.
 */
using System.IO.Compression;
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class ZipUtilityTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _work;
    /// <summary>
    /// Lies inside the work folder, so an entry that climbs one level out still lands where Written
    /// looks. It is not created in the constructor, which lets a test assert that a failed call did
    /// not create it.
    /// </summary>
    private readonly string _dest;

    public ZipUtilityTests()
    {
        _work = Path.Combine(_host.Root, "work");
        _dest = Path.Combine(_work, "dest");
        Directory.CreateDirectory(_work);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each folder entry comes before the files in it; the "folder missing" case expects an archive
    /// without one to be refused. The content of b.txt is 14 bytes, which the cases declaring 4 and
    /// 400 bytes rely on.
    /// </summary>
    private static readonly (string, string)[] s_good = [("pkg/", ""), ("pkg/a.txt", "alpha"), ("pkg/sub/", ""), ("pkg/sub/b.txt", "beta beta beta")];

    /// <summary>Every file below the work folder except the archive, relative, sorted.</summary>
    private string[] Written() =>
        [.. Directory.GetFiles(_work, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".zip", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(_work, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Inverts all eight bits of one byte, so its value is sure to change. It works on a copy
    /// because several cases share one archive.
    /// </summary>
    private static byte[] Flip(byte[] zip, Func<byte[], int> offset)
    {
        byte[] copy = (byte[])zip.Clone();
        copy[offset(copy)] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// Overwrites the four-byte uncompressed size at offset 24 of the central record. The local
    /// header and the data stay as they were, so the declared size disagrees with what the entry
    /// really holds.
    /// </summary>
    private static byte[] SetCentralLength(byte[] zip, string name, int length)
    {
        byte[] copy = (byte[])zip.Clone();
        BitConverter.GetBytes(length).CopyTo(copy, ZipFixture.CentralRecord(copy, name) + 24);
        return copy;
    }

    /// <summary>
    /// The expected files are split at spaces and compared with a list in ordinal order, so a new
    /// row must give them sorted and use names without spaces.
    /// </summary>
    public static TheoryData<string, byte[], bool, string> Archives
    {
        get
        {
            byte[] good = ZipFixture.Build(s_good);
            // With the data stored as it is, DataOf plus 3 hits the last letter of the first
            // "beta": the file keeps its length and only its checksum no longer fits.
            byte[] stored = ZipFixture.Build(CompressionLevel.NoCompression, s_good);
            // In the path cases, "../dest-evil/" resolves to a path that starts with the same text
            // as the output folder, so a prefix comparison without a separator would let it
            // through. Cutting an archive in half loses its end record, while 100 zero bytes after
            // that record must not matter. The 300,000 zeros declare their true size but compress
            // to a tiny fraction of it, so that row is refused for its expansion.
            return new TheoryData<string, byte[], bool, string>
            {
                // case, archive, result, files written below the work folder
                { "plain", good, true, "dest/pkg/a.txt dest/pkg/sub/b.txt" },
                { "stored", stored, true, "dest/pkg/a.txt dest/pkg/sub/b.txt" },
                { "mac folder", ZipFixture.Build([.. s_good, ("__MACOSX/", ""), ("__MACOSX/pkg/._a.txt", "x")]), true, "dest/pkg/a.txt dest/pkg/sub/b.txt" },
                { "utf-8 names", ZipFixture.Build(("图/", ""), ("图/猫.txt", "miao")), true, "dest/图/猫.txt" },
                { "trailing garbage", [.. good, .. new byte[100]], true, "dest/pkg/a.txt dest/pkg/sub/b.txt" },
                { "truncated", good[..(good.Length / 2)], false, "" },
                { "empty file", [], false, "" },
                { "not a zip", "plain text, no archive"u8.ToArray(), false, "" },
                // A failed extraction takes back what it wrote: nothing stays.
                { "crc mismatch", Flip(stored, z => ZipFixture.DataOf(z, "pkg/sub/b.txt") + 3), false, "" },
                { "crc field", Flip(good, z => ZipFixture.CentralRecord(z, "pkg/a.txt") + 16), false, "" },
                { "longer than declared", SetCentralLength(stored, "pkg/sub/b.txt", 4), false, "" },
                { "shorter than declared", SetCentralLength(stored, "pkg/sub/b.txt", 400), false, "" },
                { "duplicate names", ZipFixture.Build([.. s_good, ("pkg/a.txt", "other")]), false, "" },
                { "duplicate folder", ZipFixture.Build([.. s_good, ("pkg/", "")]), true, "dest/pkg/a.txt dest/pkg/sub/b.txt" },
                { "absolute", ZipFixture.Build([.. s_good, ("/tmp/evil.txt", "x")]), false, "" },
                { "drive letter", ZipFixture.Build([.. s_good, ("C:/evil.txt", "x")]), false, "" },
                { "drive relative", ZipFixture.Build([.. s_good, ("C:evil.txt", "x")]), false, "" },
                { "backslash", ZipFixture.Build([.. s_good, ("..\\evil.txt", "x")]), false, "" },
                { "climbs out", ZipFixture.Build([.. s_good, ("../evil.txt", "x")]), false, "" },
                { "climbs out later", ZipFixture.Build([.. s_good, ("pkg/../../evil.txt", "x")]), false, "" },
                { "prefix trick", ZipFixture.Build([.. s_good, ("../dest-evil/evil.txt", "x")]), false, "" },
                { "folder missing", ZipFixture.Build(("pkg/", ""), ("pkg/a.txt", "alpha"), ("other/c.txt", "c")), false, "" },
                // A bomb: an entry declaring far more than the limits, refused before a byte is written.
                { "declares 2 GiB", SetCentralLength(stored, "pkg/sub/b.txt", int.MaxValue), false, "" },
                { "expands too far", ZipFixture.Build(("pkg/", ""), ("pkg/zeros.txt", new string('0', 300_000))), false, "" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Archives))]
    public void Archive_faults_fail_cleanly_and_nothing_lands_outside_the_output(string name, byte[] archive, bool result, string written)
    {
        string file = Path.Combine(_work, "a.zip");
        File.WriteAllBytes(file, archive);
        var callback = new RecordingCallback();
        using var log = new LogCapture();

        Assert.Equal(result, ZipUtility.UnzipFile(file, _dest, null, callback));

        Assert.Equal(written.Split(' ', StringSplitOptions.RemoveEmptyEntries), Written());
        // One element means that OnFinished ran exactly once, on failure as on success.
        Assert.Equal([result], callback.Finished);
        // Written sees the work folder and what is below it; this looks one level higher, for an
        // entry that climbs two levels.
        Assert.False(File.Exists(Path.Combine(_host.Root, "evil.txt")), name);
        if (!result)
        {
            _host.Step();
            Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_failed_extraction_leaves_the_old_files_and_folders_as_they_were()
    {
        Directory.CreateDirectory(Path.Combine(_dest, "pkg"));
        File.WriteAllText(Path.Combine(_dest, "pkg", "a.txt"), "old");
        byte[] stored = ZipFixture.Build(CompressionLevel.NoCompression, s_good);
        // The damaged file is the last entry, so a.txt, listed before it, may already have been
        // replaced when the fault shows. The test therefore covers putting old content back as
        // well as deleting new files.
        byte[] broken = Flip(stored, z => ZipFixture.DataOf(z, "pkg/sub/b.txt") + 3);

        Assert.False(ZipUtility.UnzipFile(broken, _dest));

        Assert.Equal("old", File.ReadAllText(Path.Combine(_dest, "pkg", "a.txt")));
        // The folder pkg existed before the call and sub did not, so only sub has to be gone.
        Assert.False(Directory.Exists(Path.Combine(_dest, "pkg", "sub")));
        Assert.Equal(["dest/pkg/a.txt"], Written());
    }

    /// <summary>
    /// The package puzzle owns puzzle/, puzzleraw/ and, below lua/, lua_puzzle.unity3d and names
    /// that go on with lua_puzzle_; lua_comm.unity3d belongs to mainapp. The puzzlex/ row guards
    /// against matching folders by prefix alone, and puzzle.txt against files that lie in no
    /// folder.
    /// </summary>
    public static TheoryData<string, string, bool> Owned => new()
    {
        // package, entry, allowed
        { "puzzle", "puzzle/a.unity3d", true },
        { "puzzle", "puzzleraw/sound/a.ogg", true },
        { "puzzle", "lua/lua_puzzle.unity3d", true },
        { "puzzle", "lua/lua_puzzle_levels.unity3d", true },
        { "puzzle", "lua/lua_comm.unity3d", false },
        { "puzzle", "mainapp/a.unity3d", false },
        { "puzzle", "mainapp.txt", false },
        { "puzzle", "puzzle.txt", false },
        { "puzzle", "puzzlex/a.bytes", false },
        { "mainapp", "lua/lua_comm.unity3d", true },
        { "mainapp", "mainappraw/about.txt", true },
        { "mainapp", "puzzle/a.unity3d", false },
    };

    [Theory]
    [MemberData(nameof(Owned))]
    public void A_package_archive_writes_only_inside_the_folders_its_package_owns(string package, string entry, bool allowed)
    {
        // Cuts the entry down to its folder and keeps the slash: puzzleraw/sound/a.ogg gives
        // puzzleraw/sound/. That folder gets an entry of its own below, since an archive lacking
        // it would fail for that reason and not for ownership. A folder equal to the package's own
        // is not added again.
        string folder = entry.Contains('/', StringComparison.Ordinal) ? entry[..(entry.LastIndexOf('/') + 1)] : "";
        string own = package + "/";
        (string, string)[] entries = folder.Length > 0 && folder != own
            ? [(own, ""), (own + "ok.txt", "ok"), (folder, ""), (entry, "x")]
            : [(own, ""), (own + "ok.txt", "ok"), (entry, "x")];
        string file = Path.Combine(_work, "p.zip");
        File.WriteAllBytes(file, ZipFixture.Build(entries.Distinct().ToArray()));

        Assert.Equal(allowed, ZipUtility.UnzipFile(file, _dest, ExtractionLimits.Default, package));
        Assert.Equal(allowed, File.Exists(Path.Combine(_dest, entry)));
        // The file ok.txt is allowed by itself, so its absence shows that one foreign entry fails
        // the whole archive.
        Assert.Equal(allowed, File.Exists(Path.Combine(_dest, own, "ok.txt")));
    }

    [Fact]
    public void Extracted_files_hold_their_bytes_overwrite_old_ones_and_keep_files_not_in_the_archive()
    {
        Directory.CreateDirectory(Path.Combine(_dest, "pkg"));
        File.WriteAllText(Path.Combine(_dest, "pkg", "a.txt"), "old");
        File.WriteAllText(Path.Combine(_dest, "pkg", "keep.txt"), "kept");

        Assert.True(ZipUtility.UnzipFile(ZipFixture.Build(s_good), _dest));

        Assert.Equal("alpha", File.ReadAllText(Path.Combine(_dest, "pkg", "a.txt")));
        Assert.Equal("beta beta beta", File.ReadAllText(Path.Combine(_dest, "pkg", "sub", "b.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dest, "pkg", "keep.txt")));
    }

    [Fact]
    public void A_large_entry_streams_through_the_pieces_intact()
    {
        // Base64 turns 300 pieces and 17 bytes into 400 pieces and 24 characters, so with pieces
        // above 24 bytes the last one is only partly filled. Random data also compresses little,
        // which keeps the entry far from the expansion of the zeros case.
        byte[] big = new byte[(ZipUtility.PieceSize * 300) + 17];
        new Random(7).NextBytes(big);
        string content = Convert.ToBase64String(big);
        Assert.True(ZipUtility.UnzipFile(ZipFixture.Build(("big.txt", content)), _dest));
        Assert.Equal(content, File.ReadAllText(Path.Combine(_dest, "big.txt")));
    }

    [Theory]
    [InlineData("", "dest")]
    [InlineData("a.zip", "")]
    public void An_empty_path_fails_without_touching_the_disk(string archive, string output)
    {
        var callback = new RecordingCallback();
        // The inline values serve as flags: any non-empty output selects the real output folder.
        Assert.False(ZipUtility.UnzipFile(archive.Length == 0 ? "" : Path.Combine(_work, archive), output.Length == 0 ? "" : _dest, null, callback));
        Assert.Equal([false], callback.Finished);
        Assert.False(Directory.Exists(_dest));
    }

    [Fact]
    public void A_missing_archive_is_logged_and_fails()
    {
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipFile(Path.Combine(_work, "none.zip"), _dest));
        _host.Step();
        Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_callback_can_skip_entries_and_hears_each_written_file()
    {
        var callback = new RecordingCallback { Skip = "pkg/a.txt" };
        Assert.True(ZipUtility.UnzipFile(ZipFixture.Build(s_good), _dest, null, callback));
        // Folder entries are not reported: the archive also holds pkg/ and pkg/sub/, yet one name
        // is expected. Skipping an entry does not turn the result to false either.
        Assert.Equal(["pkg/sub/b.txt"], callback.Written);
        Assert.False(File.Exists(Path.Combine(_dest, "pkg", "a.txt")));
    }

    [Theory]
    [InlineData("secret", true)]
    [InlineData("wrong", false)]
    public void A_password_protected_archive_needs_its_password(string password, bool result)
    {
        byte[] zip = ZipFixture.BuildWithPassword("secret", ("pkg/", ""), ("pkg/a.txt", "alpha"));
        // A wrong password has to end like a damaged archive, with false and no partly written
        // a.txt.
        Assert.Equal(result, ZipUtility.UnzipFile(zip, _dest, password));
        Assert.Equal(result, File.Exists(Path.Combine(_dest, "pkg", "a.txt")));
        if (result)
        {
            Assert.Equal("alpha", File.ReadAllText(Path.Combine(_dest, "pkg", "a.txt")));
        }
    }

    private sealed class RecordingCallback : UnzipCallback
    {
        /// <summary>
        /// Left null, it equals no entry name, so nothing is skipped.
        /// </summary>
        public string? Skip { get; init; }
        public List<string> Written { get; } = [];
        public List<bool> Finished { get; } = [];

        public override bool OnPreUnzip(ZipEntryInfo entry) => entry.Name != Skip;

        public override void OnPostUnzip(ZipEntryInfo entry) => Written.Add(entry.Name);

        public override void OnFinished(bool result) => Finished.Add(result);
    }
}
