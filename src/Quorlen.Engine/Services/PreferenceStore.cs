using System.Globalization;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// The stored preferences of one host: a JSON file in the persistent data folder, read on first
/// use and replaced atomically (write beside, then rename) at the end of a frame that changed it.
/// A file that cannot be read is moved aside, logged, and the store starts empty.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "playerprefs.json";

    private readonly string _path;
    private readonly Lock _lock = new();
    private Dictionary<string, Entry>? _entries;
    private bool _dirty;

    public PreferenceStore(string path) => _path = path;

    public string FilePath => _path;

    private Dictionary<string, Entry> Entries
    {
        get
        {
            if (_entries is null)
            {
                _entries = Load();
            }
            return _entries;
        }
    }

    public void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            Entries[key] = value;
            _dirty = true;
        }
    }

    public bool TryGet(string key, out Entry value)
    {
        lock (_lock)
        {
            return Entries.TryGetValue(key, out value);
        }
    }

    public bool Has(string key)
    {
        lock (_lock)
        {
            return Entries.ContainsKey(key);
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            if (Entries.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            Entries.Clear();
            _dirty = true;
        }
    }

    public void SaveIfDirty()
    {
        if (_dirty)
        {
            Save();
        }
    }

    public void Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            if (_entries is null)
            {
                return;
            }
            bytes = Serialize(_entries);
            _dirty = false;
        }
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs could not be saved to '{_path}': {e.Message}");
            lock (_lock)
            {
                _dirty = true;
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach ((string key, Entry e) in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        w.WriteString("value", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private Dictionary<string, Entry> Load()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(_path))
        {
            return result;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                string type = p.Value.GetProperty("type").GetString() ?? "";
                JsonElement v = p.Value.GetProperty("value");
                result[p.Name] = type switch
                {
                    "int" => Entry.OfInt(v.GetInt32()),
                    "float" => Entry.OfFloat(float.Parse(v.GetString() ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "string" => Entry.OfString(v.GetString() ?? ""),
                    _ => throw new FormatException($"unknown type '{type}' for the key '{p.Name}'"),
                };
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException or OverflowException)
        {
            string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside, true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved: " + moveError.Message + ")";
            }
            Debug.LogError($"PlayerPrefs file '{_path}' is unreadable ({e.Message}); starting with empty preferences. The old file is kept as {aside}.");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(Kind Kind, int Int, float Float, string String)
    {
        public static Entry OfInt(int v) => new(Kind.Int, v, 0f, "");
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, "");
        public static Entry OfString(string v) => new(Kind.String, 0, 0f, v);
    }
}
