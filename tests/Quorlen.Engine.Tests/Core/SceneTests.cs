/*
 * Checks scene loading: when a load takes effect, which objects survive it, and how bad requests
 * are reported. Scenes are registered with a builder that makes their objects, a load is
 * requested, and one host step carries it out.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// Drops journal entries left by earlier tests, since the list is static.
    /// </summary>
    public SceneTests() => Recorder.Journal.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_single_load_destroys_what_does_not_survive_at_the_next_frame_boundary()
    {
        var events = new List<string>();
        // The root count is read as the event fires: 1 shows that the builder has already run and
        // that the kept object is not counted in the new scene.
        SceneManager.sceneLoaded += (s, mode) => events.Add($"{s.name}/{mode}/{s.rootCount}");
        SceneManager.RegisterScene("level", _ => new GameObject("level-root"));
        new GameObject("doomed").AddComponent<Recorder>();
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(keeper);
        Recorder.Journal.Clear();

        SceneManager.LoadScene("level");
        // The request alone destroys nothing; the old scene stays whole until the step.
        Assert.NotNull(GameObject.Find("doomed"));
        _host.Step();

        Assert.Null(GameObject.Find("doomed"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("level-root"));
        Assert.Equal("level", SceneManager.GetActiveScene().name);
        Assert.Equal(["level/Single/1"], events);
        Assert.Contains("doomed:OnDestroy", Recorder.Journal);
        Assert.DoesNotContain("keeper:OnDestroy", Recorder.Journal);
        // Kept objects are moved into a scene of their own, which is why a single load leaves them
        // alone.
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_the_active_one()
    {
        var modes = new List<LoadSceneMode>();
        SceneManager.sceneLoaded += (_, mode) => modes.Add(mode);
        SceneManager.RegisterScene("extra", _ => new GameObject("extra-root"));
        var stays = new GameObject("stays");
        string active = SceneManager.GetActiveScene().name;

        AsyncOperation? op = SceneManager.LoadSceneAsync("extra", LoadSceneMode.Additive);
        // The operation is handed out before any work is done and completes during the next step.
        Assert.False(op!.isDone);
        _host.Step();

        Assert.True(op.isDone);
        Assert.True(stays);
        Assert.Equal(active, SceneManager.GetActiveScene().name);
        // The starting scene and the extra one; the active scene remains the starting one.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("extra", GameObject.Find("extra-root")!.scene.name);
        Assert.Equal([LoadSceneMode.Additive], modes);
    }

    [Fact]
    public void An_unknown_scene_is_a_logged_error_and_nothing_changes()
    {
        using var log = new LogCapture();
        var stays = new GameObject("stays");
        // An unregistered name gives null instead of an operation, and the error text contains the
        // name.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        _host.Step();
        Assert.True(stays);
        Assert.Contains(log.Of(LogType.Error), t => t.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void DontDestroyOnLoad_of_a_child_is_refused_with_a_warning()
    {
        using var log = new LogCapture();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        EngineObject.DontDestroyOnLoad(child);
        // Only root objects can be kept, so the child stays in its scene and a single warning is
        // logged.
        Assert.NotEqual("DontDestroyOnLoad", child.scene.name);
        Assert.Single(log.Of(LogType.Warning));
    }
}
