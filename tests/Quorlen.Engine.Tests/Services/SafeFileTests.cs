/*
 * Checks that SafeFile puts files in place whole: a write ends with the complete new content or
 * with the old state, and leaves no helper files beside the target. A table of cases drives the
 * write test, and a second test covers Replace, Unix permissions and FlushTree. Both work in a
 * temporary folder that Dispose removes after the test.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Services;

public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the fresh GUID keeps cases from seeing each
    /// other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", "safefile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private string[] Beside(string name) => Directory.GetFiles(_dir).Select(Path.GetFileName).Where(n => n != name).ToArray()!;

    public static TheoryData<string, string?, bool, string?> Writes => new()
    {
        // case, old content, overwrite, content afterwards (null: the write throws)
        { "a new file in a new folder", null, true, "new" },
        { "over an old file", "old", true, "new" },
        { "kept when it must not be overwritten", "old", false, "old" },
        { "the writer fails halfway", "old", true, null },
        { "the writer fails on a new file", null, true, null },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_leaves_the_old_file_or_the_new_one_and_nothing_beside_it(string @case, string? old, bool overwrite, string? after)
    {
        _ = @case;
        string target = Path.Combine(_dir, "prefs.json");
        if (old is not null)
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllText(target, old);
        }
        bool fails = after is null;
        void Write(Stream s)
        {
            // Some bytes go out before the failure, so a write straight into the target would show
            // up as "ne".
            s.Write("ne"u8);
            if (fails)
            {
                throw new IOException("No space left on device");
            }
            s.Write("w"u8);
        }
        if (fails)
        {
            Assert.Throws<IOException>(() => SafeFile.Write(target, Write, overwrite));
        }
        else
        {
            // The result tells whether the file was written: false only where an old file exists
            // and overwrite is off.
            Assert.Equal(old is null || overwrite, SafeFile.Write(target, Write, overwrite));
        }
        Assert.Equal(fails ? old : after, File.Exists(target) ? File.ReadAllText(target) : null);
        // GetFiles throws on a missing folder, so the failed write of a new file must still have
        // created it.
        Assert.Empty(Beside("prefs.json"));
    }

    [Fact]
    public void Replace_moves_a_complete_file_over_the_target_and_a_new_file_gets_the_asked_permissions()
    {
        string target = Path.Combine(_dir, "a.bin");
        SafeFile.WriteAllText(target, "old");
        string download = Path.Combine(_dir, "a.bin_");
        File.WriteAllText(download, "new");
        SafeFile.Replace(download, target);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(download));

        if (!OperatingSystem.IsWindows())
        {
            string key = Path.Combine(_dir, "key.pem");
            Assert.True(SafeFile.Write(key, s => s.Write("secret"u8), overwrite: false, UnixFileMode.UserRead | UnixFileMode.UserWrite));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        }
        SafeFile.FlushTree(_dir);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }
}
