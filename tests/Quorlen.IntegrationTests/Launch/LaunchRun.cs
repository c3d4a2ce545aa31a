/*
 * Starts the desktop player on a data folder of its own and lets a test drive it frame by frame.
 * The constructor brings up the first screen; after that the test moves simulated time with Run or
 * RunFrames. Results come from the captured log, the analytics file and the static managers, which
 * are shared by the whole process, so one run should be disposed before the next begins.
 */
using System.Diagnostics;
using System.Text.Json;
using Quorlen.Desktop;
using Quorlen.Desktop.NativeSdk;
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Scripting;

namespace Quorlen.IntegrationTests.Launch;

/// <summary>
/// One start of the app as the desktop player composes it, headless on the simulated clock,
/// from an empty data folder: the desktop native SDK, the packaged built-in folders, and the
/// start-up scene.
/// </summary>
internal sealed class LaunchRun : IDisposable
{
    private readonly DesktopPlayer _player;

    public LaunchRun(PackagedApp app, string? server = null, string? pictures = null)
    {
        Data = Path.Combine(Path.GetTempPath(), "quorlen-tests", "data-" + Guid.NewGuid().ToString("N"));
        var options = new EngineHostOptions
        {
            PersistentDataPath = Data,
            StreamingAssetsPath = app.StreamingAssets,
            DataPath = app.Folder,
            ResourcesPath = app.Resources,
            TemporaryCachePath = Path.Combine(Data, "cache"),
            LogToConsole = false,
        };
        // Capturing starts before the player is created, so messages from its start-up are caught
        // too.
        Log = new LogCapture();
        _player = DesktopPlayer.Create(options, new DesktopSdkSettings
        {
            ContentBaseAddress = server,
            ReachabilityTimeout = TimeSpan.FromSeconds(3),
            PicturesFolder = pictures,
        });
        // The address is set before the first screen is shown, because the launch starts from
        // there.
        DesktopPlayer.UseServer(Host, server);
        DesktopPlayer.ShowFirstScreen(new PlayerOptions());
    }

    public string Data { get; }

    public EngineHost Host => _player.Host;

    public LogCapture Log { get; }

    /// <summary>The reasons of the "home_loading_finish" events in the analytics file.</summary>
    public List<string> Finishes => [.. Records("event")
        .Where(r => r.GetProperty("name").GetString() == MainAppLaunchController.FinishEvent)
        .Select(r => r.GetProperty("params").GetProperty("reason").GetString()!)];

    /// <summary>
    /// IsInited comes first so that Instance is not touched before the manager exists.
    /// </summary>
    public bool HomeShown => ModuleManager.IsInited && ModuleManager.Instance.currentModuleName == "home" && GameObject.Find("Home") is not null;

    /// <summary>Steps frames of <paramref name="dt"/> simulated seconds, letting transfers run between them, until the condition holds.</summary>
    public bool Run(Func<bool> until, double wallSeconds = 60, float dt = 1f / 30f)
    {
        // The limit counts real time, dt simulated time. The condition is tested before the first
        // step, so one that already holds costs no frame.
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds)
            {
                return false;
            }
            Host.Step(dt);
            // Gives transfers real time to progress; without the pause, simulated time would run
            // far ahead of the network.
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunFrames(int frames, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Exceptions come before errors whatever order they were logged in.
    /// </summary>
    public IEnumerable<string> Problems => Log.Of(LogType.Exception).Concat(Log.Of(LogType.Error));

    /// <summary>
    /// Reads the file afresh on each enumeration, one JSON object per line. Before the first event
    /// there may be no file, which yields nothing, so Finishes can be polled from the start.
    /// </summary>
    private IEnumerable<JsonElement> Records(string kind)
    {
        string file = Path.Combine(Data, "native", "analytics.jsonl");
        if (!File.Exists(file))
        {
            yield break;
        }
        foreach (string line in File.ReadAllLines(file))
        {
            JsonElement e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("kind").GetString() == kind)
            {
                yield return e;
            }
        }
    }

    public void Dispose()
    {
        // The scripts are closed while the host is still alive, and the folder is deleted last,
        // after the player has been disposed.
        if (LuaManager.IsInited && !Host.IsDisposed)
        {
            LuaManager.Instance.Close();
        }
        Log.Dispose();
        _player.Dispose();
        try
        {
            // A file still in use leaves the folder behind without failing the test; the next run
            // has a new GUID in its path and does not meet it.
            Directory.Delete(Data, true);
        }
        catch (IOException)
        {
        }
    }
}
