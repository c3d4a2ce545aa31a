using System.Collections;
using Quorlen.Engine;

namespace Quorlen.Media;

/// <summary>
/// Opens asset bundles by their package-relative name ("mainapp/mainapp_bgm.unity3d", any case),
/// first opening what their folder's manifest says they depend on; shares one open per bundle
/// among all requesters (answered newest first), limits how many opens run at once, and closes
/// bundles on request.
/// </summary>
public partial class AssetBundleManager : MonoBehaviour
{
    public const string ObjectName = "[AssetBundleManager]";
    private const string Prefix = "AssetBundleManager>>> ";
    private const string CountPrefix = "AssetBundleManager>>>>> ";
    private const string SharedBundle = "comm.unity3d";
    private const string MainAppSharedBundle = "mainapp/comm.unity3d";

    /// <summary>Close all bundles when a scene replaces all scenes.</summary>
    public bool disposeAssetsOnSceneLoad;

    /// <summary>Opens allowed at once; forced into 1..20 at creation.</summary>
    public int maxLoadingCount = 5;

    /// <summary>Log progress lines.</summary>
    public bool debug = true;

    private readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.Ordinal);
    private readonly List<Bundles> _pending = [];
    private readonly Dictionary<string, AssetBundleManifest> _manifests = new(StringComparer.Ordinal);
    private int _currentCount;

    /// <summary>The manager, created on an object of its own when none exists.</summary>
    public static AssetBundleManager Instance => Managers.Instance<AssetBundleManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<AssetBundleManager>();

    /// <summary>Opens running now.</summary>
    public int currentCount => _currentCount;

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        SceneManager.sceneLoaded += OnSceneLoaded;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad)
        {
            DisposeAll();
        }
    }

    /// <summary>Opens the bundle (and its dependencies); <paramref name="onLoaded"/> gets it, now when it is open already.</summary>
    public void LoadAsset(string name, Action<AssetBundle>? onLoaded = null, Action? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.ToLowerInvariant();
        if (_loaded.TryGetValue(name, out AssetBundle? open))
        {
            Call(onLoaded, open);
            return;
        }
        if (_pending.Any(p => p.name == name))
        {
            _pending.Add(new Bundles(name, onLoaded, onFailed));
            return;
        }
        StartCoroutine(Open(name, GetManifestUrlByBundleUrl(name), onLoaded, onFailed));
    }

    /// <summary>The open bundle of that name, or null.</summary>
    public AssetBundle? GetAssetBundle(string name) => _loaded.GetValueOrDefault(name.ToLowerInvariant());

    /// <summary>The bundle's dependencies as package-relative names; empty while its manifest is not loaded.</summary>
    public string[] GetDependBundles(string name)
    {
        name = name.ToLowerInvariant();
        if (!_manifests.TryGetValue(GetManifestUrlByBundleUrl(name), out AssetBundleManifest? manifest))
        {
            return [];
        }
        string folder = FolderOf(name);
        return manifest.GetAllDependencies(FileNameOf(name)).Select(d => Join(folder, d)).ToArray();
    }

    /// <summary>Loads a folder's manifest in the background, then calls <paramref name="onLoaded"/> (now when it is loaded already).</summary>
    public void LoadAssetBundleManifest(string manifestName, Action? onLoaded = null)
    {
        ArgumentNullException.ThrowIfNull(manifestName);
        if (_manifests.ContainsKey(manifestName))
        {
            Call(onLoaded);
            return;
        }
        StartCoroutine(Open(manifestName, "", bundle =>
        {
            KeepManifest(manifestName, bundle);
            Call(onLoaded);
        }, null));
    }

    /// <summary>Closes one bundle with every object loaded from it.</summary>
    public void DisposeAsset(string name)
    {
        name = name.ToLowerInvariant();
        if (_loaded.Remove(name, out AssetBundle? bundle))
        {
            bundle.Unload(true);
            if (debug)
            {
                Debug.Log(Prefix + "Dispose:" + name);
            }
        }
    }

    /// <summary>
    /// Stops every open (its requesters are not answered) and closes every bundle with its
    /// objects, except those whose name contains one of <paramref name="excludes"/>. Manifests stay.
    /// </summary>
    public void DisposeAll(params string[] excludes)
    {
        ArgumentNullException.ThrowIfNull(excludes);
        StopAllCoroutines();
        _currentCount = 0;
        foreach ((string name, AssetBundle bundle) in _loaded.ToArray())
        {
            if (!excludes.Any(e => name.Contains(e, StringComparison.Ordinal)))
            {
                bundle.Unload(true);
                _loaded.Remove(name);
            }
        }
        _pending.Clear();
    }

    public void DisposeAll(List<string> excludes) => DisposeAll(excludes.ToArray());

    /// <summary>
    /// The manifest bundle of a bundle: "StreamingAssets" for a name without a folder, else the
    /// folder + "/" + the folder's last name ("mainapp/x.unity3d" has "mainapp/mainapp").
    /// </summary>
    public static string GetManifestUrlByBundleUrl(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.Replace("//", "/", StringComparison.Ordinal);
        if (name.Length < 2 || name.IndexOf('/', 1) < 0)
        {
            return "StreamingAssets";
        }
        string folder = name[..name.LastIndexOf('/')];
        return folder + "/" + folder[(folder.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// The file of a package-relative name: in the persistent data directory, else in the built-in
    /// assets; else null (also for a name that climbs out of those folders).
    /// </summary>
    public string? GetFileRealUrl(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string persistent = Application.persistentDataPath + "/" + name;
        if (AppFolders.ReadableOrNull(persistent) is not null && File.Exists(persistent))
        {
            return persistent;
        }
        string builtIn = Application.streamingAssetsPath + "/" + name;
        if (AppFolders.ReadableOrNull(builtIn) is not null && File.Exists(builtIn))
        {
            return builtIn;
        }
        if (debug)
        {
            Debug.LogWarning(Prefix + "文件不存在:" + name);
        }
        return null;
    }

    private IEnumerator Open(string name, string manifestName, Action<AssetBundle>? onLoaded, Action? onFailed)
    {
        while (_currentCount >= maxLoadingCount)
        {
            yield return null;
        }
        // Tables are keyed in lower case; the file keeps the case it was asked by ("StreamingAssets").
        string file = name;
        name = name.ToLowerInvariant();
        Debug.Log("bundleUrl>>>>> " + name);
        Debug.Log("bundleUrl>>>>> " + manifestName);
        _pending.Add(new Bundles(name, onLoaded, onFailed));
        _currentCount++;
        PrintCount();
        if (manifestName.Length > 0)
        {
            if (!_manifests.ContainsKey(manifestName) && OpenFile(manifestName) is { } manifestBundle)
            {
                KeepManifest(manifestName, manifestBundle);
            }
            if (_manifests.ContainsKey(manifestName))
            {
                yield return LoadDependencies(name, manifestName);
            }
        }
        if (_loaded.TryGetValue(name, out AssetBundle? already))
        {
            Answer(name, already);
        }
        else if (OpenFile(file) is { } bundle)
        {
            // A manifest bundle (opened without a manifest name) is handed over, not kept.
            if (manifestName.Length > 0)
            {
                _loaded[name] = bundle;
                if (debug)
                {
                    Debug.Log(Prefix + "加载成功:" + name);
                }
            }
            Answer(name, bundle);
        }
        else
        {
            Answer(name, null);
        }
        _currentCount--;
        PrintCount();
    }

    private IEnumerator LoadDependencies(string name, string manifestName)
    {
        string folder = FolderOf(name);
        foreach (string dependency in _manifests[manifestName].GetAllDependencies(FileNameOf(name)))
        {
            // The main app's shared bundle serves every package that depends on a "comm.unity3d".
            if (dependency == SharedBundle && _loaded.ContainsKey(MainAppSharedBundle))
            {
                continue;
            }
            string path = Join(folder, dependency);
            if (debug)
            {
                Debug.Log(Prefix + "加载依赖:" + path);
            }
            if (_loaded.ContainsKey(path) || GetFileRealUrl(path) is null)
            {
                continue;
            }
            if (OpenFile(path) is { } bundle)
            {
                _loaded[path] = bundle;
                if (debug)
                {
                    Debug.Log(Prefix + "加载依赖成功:" + path);
                }
            }
            else if (debug)
            {
                Debug.LogWarning(Prefix + "加载失败:" + path);
            }
            yield return null;
        }
    }

    private AssetBundle? OpenFile(string name)
    {
        string? file = GetFileRealUrl(name);
        if (file is null)
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(Prefix + "加载失败:" + name + " (" + e.Message + ")");
            return null;
        }
        return AssetBundle.LoadFromMemory(data);
    }

    private void KeepManifest(string manifestName, AssetBundle bundle)
    {
        if (bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName) is { } manifest)
        {
            _manifests[manifestName] = manifest;
            if (debug)
            {
                Debug.Log(CountPrefix + "加载Manifest成功 :" + manifestName);
            }
        }
        bundle.Unload(false);
    }

    // Answers every waiting request of the bundle, newest first.
    private void Answer(string name, AssetBundle? bundle)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (i >= _pending.Count || _pending[i].name != name)
            {
                continue;
            }
            Bundles request = _pending[i];
            _pending.RemoveAt(i);
            if (bundle is not null)
            {
                Call(request.onSuccess, bundle);
            }
            else
            {
                Call(request.onFailed);
            }
        }
    }

    private static string FolderOf(string name) => name.Contains('/', StringComparison.Ordinal) ? name[..name.LastIndexOf('/')] : "";

    private static string FileNameOf(string name) => name[(name.LastIndexOf('/') + 1)..];

    private static string Join(string folder, string file) => folder.Length == 0 ? file : folder + "/" + file;

    private void PrintCount()
    {
        if (debug)
        {
            Debug.Log(CountPrefix + "Load CurrentCount :" + _currentCount);
        }
    }

    // A requester's callback may throw; the others are still answered.
    private static void Call(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Call(Action<AssetBundle>? callback, AssetBundle bundle)
    {
        try
        {
            callback?.Invoke(bundle);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
