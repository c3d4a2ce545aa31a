/*
 * Checks that PlayerPrefs keeps values between runs and rescues what it can from a damaged file. A
 * restart is played by creating a second host on the same data folder, and damage by writing
 * playerprefs.json before the host starts. Every test works in a folder with a unique name, so
 * stored values cannot mix.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Services;

public sealed class PlayerPrefsTests
{
    private static EngineHostOptions In(string dir) => new() { PersistentDataPath = dir, LogToConsole = false };

    [Fact]
    public void Values_survive_a_restart_and_a_key_keeps_one_kind()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        using (var host = new EngineHost(In(dir)))
        {
            PlayerPrefs.SetInt("MiniVersion", 7);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("name", "Ada");
            // There is no call to Save here, so stepping or disposing the host has to write the
            // values.
            host.Step(0.01f);
        }
        using (new EngineHost(In(dir)))
        {
            Assert.Equal(7, PlayerPrefs.GetInt("MiniVersion"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("Ada", PlayerPrefs.GetString("name"));
            // The key holds a string, so asking for an int gives the passed default, not a
            // conversion.
            Assert.Equal(-1, PlayerPrefs.GetInt("name", -1));
            Assert.False(PlayerPrefs.HasKey("missing"));
            Assert.False(File.Exists(Path.Combine(dir, "playerprefs.json.tmp")));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_corrupt_file_is_logged_kept_aside_and_treated_as_empty()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The text breaks off inside its first entry, so there is nothing to rescue and the int
        // reads as 0.
        File.WriteAllText(Path.Combine(dir, "playerprefs.json"), "{ \"MiniVersion\": { \"type\": ");
        using (var host = new EngineHost(In(dir)))
        {
            // Opened before the first PlayerPrefs call, so that an error logged by that read is
            // captured.
            using var log = new LogCapture();
            Assert.Equal(0, PlayerPrefs.GetInt("MiniVersion"));
            Assert.Contains(log.Of(LogType.Error), t => t.Contains("unreadable", StringComparison.Ordinal));
            PlayerPrefs.SetInt("MiniVersion", 3);
            PlayerPrefs.Save();
        }
        // One copy is expected even after the save, which puts a readable file back under the
        // usual name.
        Assert.Single(Directory.GetFiles(dir, "playerprefs.json.corrupt-*"));
        Assert.Contains("\"int\"", File.ReadAllText(Path.Combine(dir, "playerprefs.json")), StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A row holds a label, the file's text and the keys that must survive. MiniVersion has to be
    /// readable as 4 in any row, since the test asserts it. Some rows put the bad entry first, to
    /// show that reading goes on past it; 99999999999 is above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string, string[]> DamagedFiles => new()
    {
        { "one entry of a wrong kind", """{"MiniVersion":{"type":"int","value":4},"volume":{"type":"int","value":"loud"},"name":{"type":"string","value":"Ada"}}""", ["MiniVersion", "name"] },
        { "an unknown type", """{"name":{"type":"colour","value":"red"},"MiniVersion":{"type":"int","value":4}}""", ["MiniVersion"] },
        { "an entry that is no object", """{"MiniVersion":{"type":"int","value":4},"stray":12}""", ["MiniVersion"] },
        { "cut short after an entry", """{"MiniVersion":{"type":"int","value":4},"name":{"type":"str""", ["MiniVersion"] },
        { "an int out of range", """{"big":{"type":"int","value":99999999999},"MiniVersion":{"type":"int","value":4}}""", ["MiniVersion"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_entry_that_reads(string damage, string json, string[] kept)
    {
        // The label just names the case in the test output; the discard counts as a use of the
        // parameter.
        _ = damage;
        string dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "playerprefs.json"), json);
        using (new EngineHost(In(dir)))
        {
            using var log = new LogCapture();
            foreach (string key in new[] { "MiniVersion", "name", "volume", "stray", "big" })
            {
                // Works in both directions: a kept key must exist, and a damaged or absent one
                // must not.
                Assert.Equal(kept.Contains(key), PlayerPrefs.HasKey(key));
            }
            Assert.Equal(4, PlayerPrefs.GetInt("MiniVersion"));
            Assert.Contains(log.Of(LogType.Error), t => t.Contains("unreadable", StringComparison.Ordinal));
        }
        Assert.Single(Directory.GetFiles(dir, "playerprefs.json.corrupt-*"));
        Directory.Delete(dir, true);
    }
}
