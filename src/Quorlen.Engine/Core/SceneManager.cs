namespace Quorlen.Engine;

/// <summary>
/// Loads scenes by name at the next frame boundary. Scenes come from registered builders or from
/// scene sources (bundles, the built-in resource store).
/// </summary>
public static class SceneManager
{
    private static SceneRegistry Registry => EngineHost.Require().World.Scenes;

    /// <summary>Raised after a scene has been built, with the scene and how it was loaded.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    public static int sceneCount => Registry.Loaded.Count;

    /// <summary>Makes a scene loadable by name; the builder creates its root objects.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => Registry.Register(name, build);

    public static void UnregisterScene(string name) => Registry.Unregister(name);

    /// <summary>Adds a resolver asked for scene names that no builder is registered under (newest first).</summary>
    public static void AddSceneSource(Func<string, Action<Scene>?> source) => Registry.AddSource(source);

    public static void RemoveSceneSource(Func<string, Action<Scene>?> source) => Registry.RemoveSource(source);

    public static bool CanLoadScene(string name) => Registry.CanLoad(name);

    /// <summary>Queues the load; it happens at the start of the next frame.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => Registry.QueueLoad(sceneName, mode);

    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry.QueueLoad(sceneName, mode);

    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        SceneData? s = Registry.Loaded.FirstOrDefault(x => x.Name == sceneName);
        if (s is null)
        {
            Debug.LogError($"Unloading the scene '{sceneName}' failed: it is not loaded.");
            return null;
        }
        return Registry.QueueUnload(s);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene) =>
        scene.Data is null ? null : Registry.QueueUnload(scene.Data);

    public static Scene GetActiveScene() => new(Registry.Active);

    public static bool SetActiveScene(Scene scene) => scene.Data is not null && Registry.SetActive(scene.Data);

    public static Scene GetSceneByName(string name) => new(Registry.Loaded.FirstOrDefault(s => s.Name == name));

    public static Scene GetSceneAt(int index) => new(Registry.Loaded[index]);
}
