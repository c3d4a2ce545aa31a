using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Scripting;

/// <summary>
/// Small operations offered to scripts: conversions, ids and time stamps, lookups, hashing, files,
/// paths, logging. The file operations stay inside the app's folders (see <see cref="Engine.AppFolders"/>).
/// </summary>
public static class Util
{
    private static readonly Dictionary<string, string> s_eventMap = [];

    // ----- numbers -----

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a 32-bit number rounded to 2 places (halves to even) by its stored digits.</summary>
    public static float Float(object o)
    {
        float stored = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)stored, 2, MidpointRounding.ToEven);
    }

    /// <summary>A random integer with min ≤ n &lt; max; bounds given the other way round are swapped, equal ones give min.</summary>
    public static int RandomInt(int min, int max) =>
        min <= max ? System.Random.Shared.Next(min, max) : System.Random.Shared.Next(max, min);

    public static float Random(float min, float max) => min + ((float)System.Random.Shared.NextDouble() * (max - min));

    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    public static string GUID() => Guid.NewGuid().ToString();

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC as decimal text (the mark time), on the engine clock.</summary>
    public static string GetTimeString() => MarkTime.Now();

    // ----- objects -----

    public static GameObject? Child(GameObject? go, string subnode) => go ? Child(go!.transform, subnode) : null;

    public static GameObject? Child(Transform? go, string subnode) => go ? go!.Find(subnode)?.gameObject : null;

    public static GameObject? Peer(GameObject? go, string subnode) => go ? Peer(go!.transform, subnode) : null;

    public static GameObject? Peer(Transform? go, string subnode) => go && go!.parent is { } p ? p.Find(subnode)?.gameObject : null;

    public static void Enable(Behaviour? behaviour, bool enable)
    {
        if (behaviour)
        {
            behaviour!.enabled = enable;
        }
    }

    public static void Enable(Renderer? renderer, bool enable)
    {
        if (renderer)
        {
            renderer!.enabled = enable;
        }
    }

    /// <summary>Destroys every child object, the last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!go)
        {
            return;
        }
        for (int i = go!.childCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(go.GetChild(i).gameObject);
        }
    }

    // ----- hashing -----

    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>MD5 of a file; a file that cannot be opened is an error, a failure while hashing logs and gives "".</summary>
    public static string md5file(string file)
    {
        using var stream = new FileStream(AppFolders.Readable(file), FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("md5file() fail, error:" + e.Message);
            return "";
        }
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    // ----- files -----

    public static bool HaveDirectory(string path) => Directory.Exists(AppFolders.Readable(path));

    public static void DeleteDirectory(string path, bool recursive) => Directory.Delete(AppFolders.Writable(path), recursive);

    public static void DeleteFile(string path) => File.Delete(AppFolders.Writable(path));

    public static string GetFileText(string path) => File.ReadAllText(AppFolders.Readable(path));

    /// <summary>Creates the file's folder when missing, then writes the file (whole or not at all).</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        SafeFile.WriteAllBytes(AppFolders.Writable(path), bytes);
    }

    // ----- textures -----

    public static Texture2D? RenderTextureToTexture2D(RenderTexture? rt, Rect rect)
    {
        if (!rt)
        {
            return null;
        }
        RenderTexture? previous = RenderTexture.active;
        try
        {
            RenderTexture.active = rt;
            var tex = new Texture2D((int)rect.width, (int)rect.height, TextureFormat.ARGB32, false);
            tex.ReadPixels(rect, 0, 0);
            tex.Apply();
            return tex;
        }
        finally
        {
            RenderTexture.active = previous;
        }
    }

    public static void SaveRenderTexture(string path, RenderTexture? rt)
    {
        if (!rt)
        {
            return;
        }
        Texture2D tex = RenderTextureToTexture2D(rt, new Rect(0, 0, rt!.width, rt.height))!;
        WriteBytes(path, tex.EncodeToPNG());
    }

    public static void SaveTexture2D(string path, Texture2D? tex)
    {
        if (tex)
        {
            WriteBytes(path, tex!.EncodeToPNG());
        }
    }

    /// <summary>The engine's built-in font (the one every text without a font uses, "Arial").</summary>
    public static Font GetDefaultFont() => Font.defaultFont;

    /// <summary>
    /// A texture from the persistent data directory, else from the built-in assets directory;
    /// null when neither holds the file.
    /// </summary>
    public static Texture2D? LoadTexture2D(string path, bool readOnly)
    {
        ArgumentNullException.ThrowIfNull(path);
        string file = AppFolders.Readable(Application.persistentDataPath + "/" + path);
        if (!File.Exists(file))
        {
            file = AppFolders.Readable(Application.streamingAssetsPath + "/" + path);
            if (!File.Exists(file))
            {
                return null;
            }
        }
        byte[] bytes = File.ReadAllBytes(file);
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32, false, true);
        tex.LoadImage(bytes, readOnly);
        return tex;
    }

    // ----- platform and paths -----

    /// <summary>A desktop development run (the editing setup), which reads the built-in assets directly.</summary>
    public static bool IsEditor() => Application.platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    /// <summary>True on devices; the desktop player counts as one.</summary>
    public static bool IsMobile() => !IsEditor();

    public static bool IsAndroid() => Application.platform == RuntimePlatform.Android;

    public static bool IsIOS() => Application.platform == RuntimePlatform.IPhonePlayer;

    public static bool CheckEnvironment() => true;

    public static int CheckRuntimeFile() => 0;

    /// <summary>The data folder: the persistent data directory on devices, the built-in assets elsewhere; ends in "/".</summary>
    public static string DataPath => (IsMobile() ? Application.persistentDataPath : Application.streamingAssetsPath) + "/";

    public static string AppContentPath()
    {
        if (IsIOS())
        {
            return Application.dataPath + "/Raw/";
        }
        if (IsAndroid())
        {
            return "jar:file://" + Application.dataPath + "!/assets/";
        }
        return Application.dataPath + "/";
    }

    public static string GetRelativePath() =>
        IsMobile() ? "file:///" + DataPath : "file://" + Application.streamingAssetsPath + "/";

    // ----- log -----

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    // ----- events -----

    /// <summary>Removes every subscriber of the named event of the object (a type for static events).</summary>
    public static void ClearEvents(object? obj, string eventName)
    {
        if (obj is null)
        {
            return;
        }
        Type type = obj as Type ?? obj.GetType();
        object? target = obj is Type ? null : obj;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            EventInfo? e = t.GetEvent(eventName, all);
            FieldInfo? field = t.GetField(eventName, all);
            if (e is null || field is null)
            {
                continue;
            }
            if (field.GetValue(field.IsStatic ? null : target) is Delegate d)
            {
                foreach (Delegate h in d.GetInvocationList())
                {
                    e.RemoveEventHandler(field.IsStatic ? null : target, h);
                }
            }
            return;
        }
    }

    public static void ClearAllEvents(object? obj)
    {
        if (obj is null)
        {
            return;
        }
        Type type = obj as Type ?? obj.GetType();
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (EventInfo e in type.GetEvents(all))
        {
            ClearEvents(obj, e.Name);
        }
    }

    /// <summary>An analytics event: with no table a plain event with an empty label, else the table's text pairs.</summary>
    public static void SendEventMap(string eventName, ScriptTable? table)
    {
        var analytics = new AnalyticsSDKScript();
        if (table is null)
        {
            analytics.SendEvent(eventName, "");
            return;
        }
        s_eventMap.Clear();
        foreach (KeyValuePair<object, object?> kv in table.Pairs())
        {
            s_eventMap[Text(kv.Key)] = Text(kv.Value);
        }
        analytics.SendEventByMap(eventName, s_eventMap);
    }

    private static string Text(object? v) => v switch
    {
        null => "",
        double d => ScriptMarshal.NumberText(d),
        ScriptReference r => r.GetType().Name,
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>File names directly in a folder, without ".meta" companions and names starting with "." or "_"; null when missing.</summary>
    public static List<string>? GetAllFilesName(string folder)
    {
        folder = AppFolders.Readable(folder);
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var names = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(".meta", StringComparison.Ordinal) || name.StartsWith('.') || name.StartsWith('_'))
            {
                continue;
            }
            Debug.Log("文件名:" + name);
            names.Add(name);
        }
        return names;
    }

    // ----- calling scripts -----

    /// <summary>Calls module.func in the running state; null when no manager exists (or it was closed) or the function does not.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.Current is { lua: not null } manager ? manager.CallFunction(module + "." + func, args) : null;

    /// <summary>Host garbage collection, release of engine assets nothing uses, then a script collection when a manager exists.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
        LuaManager.Current?.LuaGC();
    }
}
