/*
 * Keeps typed key-value entries in memory and mirrors them to a JSON file. The first access
 * through Entries runs Load, which salvages what it can from the file; later reads and changes
 * touch only the dictionary, and changes set _dirty. SaveIfDirty calls Save when that flag is set,
 * and Save takes a snapshot as bytes under the lock and writes it through SafeFile outside the
 * lock. A failed write sets the flag again, so a later SaveIfDirty retries.
 */
using System.Globalization;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// The stored preferences of one host: a JSON file in the persistent data folder, read on first
/// use and replaced atomically (write beside, then rename) at the end of a frame that changed it.
/// Entries that cannot be read are logged and dropped, the others kept; the file as it was is kept aside.
/// </summary>
internal sealed class PreferenceStore
{
    public const string FileName = "playerprefs.json";

    private readonly string _path;
    private readonly Lock _lock = new();
    /// <summary>
    /// Null until the first access. Save relies on this to tell "not loaded yet" from "loaded but
    /// empty".
    /// </summary>
    private Dictionary<string, Entry>? _entries;
    private bool _dirty;

    public PreferenceStore(string path) => _path = path;

    public string FilePath => _path;

    /// <summary>
    /// Call only while holding _lock: the null test and the load are not guarded here, and two
    /// threads could otherwise load twice and lose a change.
    /// </summary>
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
            // Set even when the new value equals the old one, so such a call still causes a save.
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
            // Removing an absent key changes nothing and so causes no write.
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

    /// <summary>
    /// Writes even when nothing has changed, provided the entries have been loaded.
    /// </summary>
    public void Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            // Nothing was read or changed, so the file is left alone; writing here would replace
            // it with an empty object.
            if (_entries is null)
            {
                return;
            }
            bytes = Serialize(_entries);
            // Cleared before the write, not after it: a Set that arrives during the write raises
            // the flag again and is saved next time, whereas clearing afterwards would wipe out
            // that mark.
            _dirty = false;
        }
        try
        {
            SafeFile.WriteAllBytes(_path, bytes);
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
        // The inner using ends before ToArray because disposing the writer flushes its buffered
        // output into the stream; without that the bytes would be incomplete.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Ordinal order makes the same entries give the same file, whatever order they were
            // set in.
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
                        // Stored as text because a JSON number cannot hold NaN or infinity. "R"
                        // gives digits that parse back to the same float, and ReadEntry uses the
                        // same culture.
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

    // Every entry that reads is kept: one bad entry (or a file cut short after some) costs only
    // what cannot be read. The file as it was is kept aside whenever something was dropped.
    private Dictionary<string, Entry> Load()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // A missing file is the normal first run, so nothing is logged.
        if (!File.Exists(_path))
        {
            return result;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"PlayerPrefs file '{_path}' cannot be read ({e.Message}); starting with empty preferences.");
            return result;
        }
        var dropped = new List<string>();
        string? broken = null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            // An array or a bare value at the root is treated like broken JSON. An empty file also
            // ends in the outer catch, as Read throws for it.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("the file does not hold an object");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString() ?? "";
                reader.Read();
                // Start and BytesConsumed cut out the bytes of one value. In
                // {"a":{"type":"int","value":5}} the value starts at byte 5, Skip moves to its
                // closing brace, BytesConsumed is 29, and the slice is 24 bytes long. A plain
                // value such as 7 is not moved over, and its slice is just that token.
                long start = reader.TokenStartIndex;
                reader.Skip();
                try
                {
                    using JsonDocument entry = JsonDocument.Parse(bytes.AsMemory((int)start, (int)(reader.BytesConsumed - start)));
                    // When a key occurs twice, the last entry that reads wins.
                    result[key] = ReadEntry(key, entry.RootElement);
                }
                catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or OverflowException)
                {
                    // The outer reader already stands past this value, so the loop goes on with
                    // the next key. Typical causes are a missing "value", an unknown type or an
                    // int out of range.
                    dropped.Add(key + " (" + e.Message + ")");
                }
            }
        }
        catch (JsonException e)
        {
            // Broken syntax ends the loop for good, since the reader cannot find the next key, but
            // the entries already in result are kept.
            broken = e.Message;
        }
        if (broken is null && dropped.Count == 0)
        {
            return result;
        }
        string aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            // A copy, not a move, so the file also stays in its place until the next save replaces
            // it.
            File.Copy(_path, aside, true);
        }
        catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
        {
            // The variable now holds the reason instead of a path, and the log message below shows
            // it in the path's place.
            aside = "(could not be copied: " + copyError.Message + ")";
        }
        string lost = (dropped.Count > 0 ? "dropped " + string.Join(", ", dropped) : "")
            + (broken is null ? "" : (dropped.Count > 0 ? "; " : "") + "unreadable from there on: " + broken);
        Debug.LogError($"PlayerPrefs file '{_path}' is partly unreadable ({lost}); kept the {result.Count} entries that read. The old file is kept as {aside}.");
        return result;
    }

    private static Entry ReadEntry(string key, JsonElement e)
    {
        // Type names are matched exactly, including case. A missing property or a value of the
        // wrong JSON kind throws, and Load turns that into a dropped entry.
        string type = e.GetProperty("type").GetString() ?? "";
        JsonElement v = e.GetProperty("value");
        return type switch
        {
            "int" => Entry.OfInt(v.GetInt32()),
            "float" => Entry.OfFloat(float.Parse(v.GetString() ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture)),
            "string" => Entry.OfString(v.GetString() ?? ""),
            _ => throw new FormatException($"unknown type '{type}' for the key '{key}'"),
        };
    }

    /// <summary>
    /// The file holds type names and not these numbers, so the order here does not affect stored
    /// data.
    /// </summary>
    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others hold 0 or "". A failed TryGet
    /// yields the default entry, whose Kind is Int, so callers must check the result before Kind.
    /// </summary>
    internal readonly record struct Entry(Kind Kind, int Int, float Float, string String)
    {
        public static Entry OfInt(int v) => new(Kind.Int, v, 0f, "");
        public static Entry OfFloat(float v) => new(Kind.Float, 0, v, "");
        public static Entry OfString(string v) => new(Kind.String, 0, 0f, v);
    }
}
