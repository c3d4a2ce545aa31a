/*
 * Checks that exceptions thrown inside frame callbacks end up in the crash reporter's file. The
 * constructor packs the scripts, creates a DesktopPlayer over a private folder and queues the
 * start of Lua; each test then steps frames by hand and reads the file back through Crashes. One
 * test throws from a MonoBehaviour, the other from a Lua listener on UpdateBeat. Dispose closes
 * Lua before the player and deletes the folder last.
 */
using System.Text.Json;
using Quorlen.Desktop;
using Quorlen.Desktop.NativeSdk;
using Quorlen.Engine;
using Quorlen.Scripting;
using PackagerProgram = Quorlen.Packager.Program;

namespace Quorlen.IntegrationTests.Platform;

/// <summary>
/// A run put together as the desktop player puts it together reports an exception of any
/// callback, a host behaviour's or a script's, to the crash reporter's file from the first frame.
/// </summary>
public sealed class ExceptionReportTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps crash records of one test out of another's count.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-tests", "report-" + Guid.NewGuid().ToString("N"));
    private readonly DesktopPlayer _player;

    public ExceptionReportTests()
    {
        using var log = new StringWriter();
        Assert.True(PackagerProgram.Build(RepositoryFolders.Content, Path.Combine(_root, "packaged"), ["scripts"], log, log) == 0, log.ToString());
        _player = DesktopPlayer.Create(
            new EngineHostOptions
            {
                PersistentDataPath = Path.Combine(_root, "persistent"),
                StreamingAssetsPath = Path.Combine(_root, "packaged", "StreamingAssets"),
                TemporaryCachePath = Path.Combine(_root, "cache"),
                LogToConsole = false,
            },
            new DesktopSdkSettings { TestMode = false, PicturesFolder = Path.Combine(_root, "pictures") });
        // The scripts where the main app's package puts them, started on the first frame.
        RepositoryFolders.CopyFolder(Path.Combine(_root, "packaged", "StreamingAssets", "lua"), Path.Combine(_root, "persistent", "lua"));
        // Only queued here: the manager comes to life when the dispatcher runs in a stepped frame,
        // after the scripts have been copied.
        _player.Host.Dispatcher.Post(() => _ = LuaManager.Instance);
    }

    public void Dispose()
    {
        // Reading Instance is what creates the manager, so IsInited is asked first; otherwise
        // clean-up could start Lua just to close it.
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _player.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Reads one JSON object per line. Clone detaches each element from its JsonDocument, and a
    /// file not yet written counts as no crashes.
    /// </summary>
    private List<JsonElement> Crashes()
    {
        string path = _player.Sdk.Analytics.CrashesPath;
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList()
            : [];
    }

    [Fact]
    public void A_behaviour_that_throws_in_its_first_update_is_on_record()
    {
        new GameObject("Fragile").AddComponent<ThrowsInUpdate>();
        // A single step is enough, because the behaviour was added before it and gets its first
        // Update in it.
        _player.Host.Step(1f / 60f);

        // Filters by exception type, so exactly one record of this type is required while others
        // would not matter.
        JsonElement crash = Assert.Single(Crashes(), c => c.GetProperty("name").GetString() == typeof(InvalidOperationException).FullName);
        Assert.Equal("the first frame broke", crash.GetProperty("message").GetString());
        Assert.Contains(nameof(ThrowsInUpdate), crash.GetProperty("stackTrace").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_listener_that_fails_in_a_frame_event_is_on_record_and_the_frames_go_on()
    {
        // Lets the queued start of the Lua manager run, so that UpdateBeat exists when the
        // listener is added.
        _player.Host.RunFrames(2, 1f / 60f);
        LuaManager.Instance.DoLuaString("beats = 0 UpdateBeat:Add(function() beats = beats + 1 if beats == 2 then error('the script broke') end end)");
        _player.Host.RunFrames(4, 1f / 60f);

        // No filter here: the failing beat must leave one record in total, although the listener
        // runs in later frames too.
        JsonElement crash = Assert.Single(Crashes());
        Assert.Equal(typeof(LuaScriptException).FullName, crash.GetProperty("name").GetString());
        // Compares the end only, as Lua's error puts the chunk name and line before the text.
        Assert.EndsWith("the script broke", crash.GetProperty("message").GetString(), StringComparison.Ordinal);
        // Release builds inline the looper's frame, so only ask for a stack through the engine.
        Assert.Contains("Quorlen.", crash.GetProperty("stackTrace").GetString(), StringComparison.Ordinal);
        // The count goes up before the error is raised, so four frames give 4 only if the listener
        // stays subscribed after failing on beat 2.
        Assert.Equal(4L, LuaManager.Instance.lua!.GetGlobal("beats"));
    }

    private sealed class ThrowsInUpdate : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("the first frame broke");
    }
}
