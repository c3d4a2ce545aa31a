/*
 * Keeps the loaded scenes and carries out queued loads and unloads. QueueLoad and QueueUnload
 * check the request and enqueue it with an AsyncOperation; ProcessPending later does the work and
 * completes the operation. While a builder runs, Loading holds its scene, so CreationScene points
 * there instead of at the active scene. DontDestroy is kept out of the loaded list, so a Single
 * load leaves its objects alone.
 */
namespace Quorlen.Engine;

/// <summary>Loaded scenes, the active one, the surviving-objects scene and queued loads.</summary>
internal sealed class SceneRegistry
{
    public const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly List<SceneData> _loaded = [];
    private readonly Dictionary<string, Action<Scene>> _registered = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _sources = [];
    private readonly Queue<PendingSceneOperation> _pending = new();
    private int _nextHandle = 1;

    public SceneRegistry(World world, string initialSceneName)
    {
        _world = world;
        // Handle -1 lies outside the counter, which starts at 1; 0 is what an empty Scene reports.
        DontDestroy = new SceneData(-1, DontDestroyOnLoadName);
        Active = new SceneData(_nextHandle++, initialSceneName);
        _loaded.Add(Active);
    }

    public SceneData Active { get; private set; }
    public SceneData DontDestroy { get; }
    public SceneData? Loading { get; private set; }
    public SceneData CreationScene => Loading ?? Active;
    public IReadOnlyList<SceneData> Loaded => _loaded;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Every scene whose objects are alive: the loaded ones, then the surviving objects.</summary>
    public IEnumerable<SceneData> AllWithObjects()
    {
        // Walks a snapshot, so scenes may be loaded or unloaded while a caller is still
        // enumerating.
        foreach (SceneData s in _loaded.ToArray())
        {
            yield return s;
        }
        yield return DontDestroy;
    }

    /// <summary>
    /// Registering a name again replaces its builder.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _registered[name] = build;
    public void Unregister(string name) => _registered.Remove(name);
    public void AddSource(Func<string, Action<Scene>?> source) => _sources.Add(source);
    public void RemoveSource(Func<string, Action<Scene>?> source) => _sources.Remove(source);

    public bool CanLoad(string name) => Resolve(name) is not null;

    private Action<Scene>? Resolve(string name)
    {
        if (_registered.TryGetValue(name, out Action<Scene>? build))
        {
            return build;
        }
        // Runs from the end, so the source added last is asked first.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            Action<Scene>? found = _sources[i](name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public AsyncOperation? QueueLoad(string name, LoadSceneMode mode)
    {
        // The builder is resolved now and stored with the request, so unregistering the name later
        // does not affect a load already queued.
        Action<Scene>? build = Resolve(name);
        if (build is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered or its bundle has not been loaded.");
            return null;
        }
        var op = new AsyncOperation();
        _pending.Enqueue(new PendingSceneOperation(name, mode, build, null, op));
        return op;
    }

    public AsyncOperation? QueueUnload(SceneData scene)
    {
        if (!_loaded.Contains(scene))
        {
            Debug.LogError($"Unloading the scene '{scene.Name}' failed: it is not loaded.");
            return null;
        }
        var op = new AsyncOperation();
        // The mode is only a filler here, since ProcessPending looks at Unload first.
        _pending.Enqueue(new PendingSceneOperation(scene.Name, LoadSceneMode.Additive, null, scene, op));
        return op;
    }

    public bool SetActive(SceneData scene)
    {
        if (!_loaded.Contains(scene))
        {
            return false;
        }
        if (Active != scene)
        {
            SceneData old = Active;
            Active = scene;
            // Raised after Active has changed, so handlers already see the new scene; setting the
            // same scene again raises nothing.
            SafeInvoke.Each(ActiveSceneChanged, h => h(new Scene(old), new Scene(scene)));
        }
        return true;
    }

    public void MoveToDontDestroyOnLoad(GameObject go)
    {
        if (go.Scene == DontDestroy)
        {
            return;
        }
        // The old root list must be changed while go.Scene still names the old scene. Each object
        // holds its own Scene, so the whole subtree is updated afterwards.
        go.Scene.RemoveRoot(go);
        DontDestroy.AddRoot(go);
        foreach (GameObject o in _world.Subtree(go))
        {
            o.Scene = DontDestroy;
        }
    }

    /// <summary>Applies the loads and unloads queued before this frame boundary.</summary>
    public void ProcessPending()
    {
        // The count is fixed up front, so work queued by a builder or handler waits for the next
        // call. With two requests queued and the first queuing a third, the third stays in the
        // queue.
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.Count > 0; i++)
        {
            PendingSceneOperation p = _pending.Dequeue();
            if (p.Unload is not null)
            {
                Unload(p.Unload);
            }
            else
            {
                Load(p);
            }
            // Reached even when a builder throws, because Load logs the exception instead of
            // passing it on.
            p.Operation.Complete();
        }
    }

    private void Load(PendingSceneOperation p)
    {
        if (p.Mode == LoadSceneMode.Single)
        {
            // Unload removes from _loaded, hence the copy.
            foreach (SceneData s in _loaded.ToArray())
            {
                Unload(s);
            }
        }
        var scene = new SceneData(_nextHandle++, p.Name);
        _loaded.Add(scene);
        // An additive load into an empty list also becomes active, so Active does not stay on an
        // unloaded scene.
        if (p.Mode == LoadSceneMode.Single || _loaded.Count == 1)
        {
            SceneData old = Active;
            Active = scene;
            SafeInvoke.Each(ActiveSceneChanged, h => h(new Scene(old), new Scene(scene)));
        }
        // The previous value is restored in the finally block, so a builder that throws can't
        // leave later objects being created in this scene.
        SceneData? previousLoading = Loading;
        Loading = scene;
        try
        {
            p.Build!(new Scene(scene));
        }
        catch (Exception e)
        {
            // The scene stays loaded with whatever the builder had made, and SceneLoaded is still
            // raised below.
            Debug.LogException(e);
        }
        finally
        {
            Loading = previousLoading;
        }
        _world.Host.Clock.MarkLevelLoaded();
        SafeInvoke.Each(SceneLoaded, h => h(new Scene(scene), p.Mode));
    }

    private void Unload(SceneData scene)
    {
        foreach (GameObject root in scene.Roots.ToArray())
        {
            _world.DestroyNow(root);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // When the last scene goes, Active keeps the unloaded record, so it is never null; Load
        // then reports it as the old scene.
        if (Active == scene && _loaded.Count > 0)
        {
            Active = _loaded[0];
        }
        SafeInvoke.Each(SceneUnloaded, h => h(new Scene(scene)));
    }


    /// <summary>
    /// Destroys the surviving objects too, but raises no scene events and leaves the loaded list as
    /// it is.
    /// </summary>
    public void UnloadAllForShutdown()
    {
        foreach (SceneData s in AllWithObjects().ToArray())
        {
            foreach (GameObject root in s.Roots.ToArray())
            {
                _world.DestroyNow(root);
            }
        }
    }

    /// <summary>
    /// Either Build or Unload is set, and that decides which kind of operation this is.
    /// </summary>
    private sealed record PendingSceneOperation(string Name, LoadSceneMode Mode, Action<Scene>? Build, SceneData? Unload, AsyncOperation Operation);
}
