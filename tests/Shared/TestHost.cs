/*
 * Builds an EngineHost over a fresh folder below the system's temporary path and forwards frame
 * stepping to it. The folder name is a new GUID, so tests running side by side do not share it.
 * Dispose ends the host first and deletes the folder second.
 */
using Quorlen.Engine;

namespace Quorlen.Testing;

/// <summary>A headless host with its own temporary folders, removed on dispose.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(EngineHostOptions? options = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        EngineHostOptions o = options ?? new EngineHostOptions();
        // Paths the caller set are kept, and Dispose deletes them only if they lie below Root;
        // console logging is off whatever the options say.
        Host = new EngineHost(o with
        {
            PersistentDataPath = o.PersistentDataPath ?? Path.Combine(Root, "persistent"),
            StreamingAssetsPath = o.StreamingAssetsPath ?? Path.Combine(Root, "streaming"),
            TemporaryCachePath = o.TemporaryCachePath ?? Path.Combine(Root, "cache"),
            DataPath = o.DataPath ?? Path.Combine(Root, "data"),
            LogToConsole = false,
        });
    }

    public string Root { get; }
    public EngineHost Host { get; }

    public void Step(float dt = 1f / 60f) => Host.Step(dt);
    public void RunFrames(int n, float dt = 1f / 60f) => Host.RunFrames(n, dt);
    public bool RunUntil(Func<bool> condition, float timeout, float dt = 1f / 60f) => Host.RunUntil(condition, timeout, dt);

    /// <summary>Runs work on a new thread and waits for it to end.</summary>
    public static void OnOtherThread(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    public void Dispose()
    {
        Host.Dispose();
        // An IOException, such as one for a file still in use, leaves the folder behind instead of
        // failing the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
