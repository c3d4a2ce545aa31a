using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Finds script text. Bundle mode is always on: a script A/B/c is the text asset "c.lua.bytes"
/// of the bundle registered as "lua_a_b" (a name without folder: bundle "lua"); a folder whose
/// bundle is not registered yet is opened on demand from "lua/lua_a_b.unity3d". Constructing a
/// loader makes it the process-wide one.
/// </summary>
public sealed class LuaLoader : IDisposable
{
    private static LuaLoader? s_instance;
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _searchPaths = [];

    public LuaLoader()
    {
        s_instance = this;
    }

    /// <summary>The loader most recently constructed and not disposed.</summary>
    public static LuaLoader? Instance => s_instance;

    /// <summary>
    /// Opens an asset bundle from the bytes of a ".unity3d" file; null when they are not one.
    /// The engine's bundle container unless replaced; while null no bundle opens.
    /// </summary>
    public static Func<byte[], IScriptBundle?>? BundleOpener { get; set; } = AssetScriptBundle.Open;

    /// <summary>Always true: every script is read from a bundle.</summary>
    public bool beZip => true;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Bundle keys registered so far ("lua_math").</summary>
    public IReadOnlyCollection<string> BundleKeys => _bundles.Keys;

    /// <summary>How many times a bundle was opened on demand (tests watch this).</summary>
    public int OnDemandOpens { get; private set; }

    public void AddSearchPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_searchPaths.Contains(path))
        {
            _searchPaths.Add(path);
        }
    }

    /// <summary>
    /// Adds "lua/lua_x.unity3d": from the data folder, else from the persistent data directory;
    /// a missing file or one that does not open is skipped silently.
    /// </summary>
    public void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string lower = bundleName.ToLowerInvariant();
        string key = KeyOf(lower);
        string path = Util.DataPath + lower;
        if (!File.Exists(path))
        {
            path = Application.persistentDataPath + "/" + lower;
            if (!File.Exists(path))
            {
                return;
            }
        }
        IScriptBundle? bundle;
        try
        {
            bundle = BundleOpener?.Invoke(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            bundle = null;
        }
        if (bundle is null)
        {
            return;
        }
        if (_bundles.Remove(key, out IScriptBundle? old))
        {
            old.Dispose();
        }
        _bundles[key] = bundle;
    }

    public bool HasBundle(string key) => _bundles.ContainsKey(key);

    /// <summary>The text of a script ("A/B/c", "A/B/c.lua", or "A.B.c" as require names it), or null.</summary>
    public string? ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string name = fileName.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^4];
        }
        else if (!name.Contains('/', StringComparison.Ordinal))
        {
            name = name.Replace('.', '/');
        }
        int slash = name.LastIndexOf('/');
        string folder = slash < 0 ? "" : name[..slash];
        string asset = (slash < 0 ? name : name[(slash + 1)..]) + ".lua.bytes";
        string key = BundleKeyOf(folder);
        string? text = Lookup(key, asset);
        if (text is null && !_bundles.ContainsKey(key))
        {
            OnDemandOpens++;
            AddBundle(BundleNameOf(folder));
            text = Lookup(key, asset);
        }
        return text;
    }

    /// <summary>The key of the bundle holding the scripts of a folder ("A/B" is "lua_a_b"; no folder is "lua").</summary>
    public static string BundleKeyOf(string scriptFolder)
    {
        ArgumentNullException.ThrowIfNull(scriptFolder);
        return scriptFolder.Length == 0 ? "lua" : "lua_" + scriptFolder.ToLowerInvariant().Replace('/', '_');
    }

    /// <summary>The bundle file of a folder's scripts ("A/B" is "lua/lua_a_b.unity3d").</summary>
    public static string BundleNameOf(string scriptFolder) => "lua/" + BundleKeyOf(scriptFolder) + ".unity3d";

    private string? Lookup(string key, string asset) =>
        _bundles.TryGetValue(key, out IScriptBundle? b) ? b.LoadText(asset) : null;

    private static string KeyOf(string lowerName)
    {
        string key = lowerName;
        if (key.StartsWith("lua/", StringComparison.Ordinal))
        {
            key = key[4..];
        }
        if (key.EndsWith(".unity3d", StringComparison.Ordinal))
        {
            key = key[..^8];
        }
        return key;
    }

    public void Dispose()
    {
        foreach (IScriptBundle b in _bundles.Values)
        {
            b.Dispose();
        }
        _bundles.Clear();
        _searchPaths.Clear();
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}
