/*
 * Holds the settings as one JSON object in memory, loaded once by the constructor and read under a
 * lock. Only the notification switch is changed here; its setter updates the object and then saves
 * all of it, so keys this code does not know survive. If the existing file could not be used,
 * saving is turned off for the run and changes stay in memory.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorlen.Engine;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// The SDK's small settings file: the notification switch it keeps, and optional defaults for
/// test mode and the address document. Written whole to a temporary file, then renamed.
/// </summary>
internal sealed class DesktopSdkState
{
    private readonly string _path;
    private readonly Lock _lock = new();
    private JsonObject _values = [];

    // A file that could not be read is left as it is rather than replaced by the defaults.
    private bool _keepFile;

    public DesktopSdkState(string path)
    {
        _path = path;
        Load();
    }

    public bool NotificationsEnabled
    {
        // On unless the file holds a real boolean false.
        get => ReadBool("notifications") ?? true;
        set
        {
            lock (_lock)
            {
                _values["notifications"] = value;
            }
            Save();
        }
    }

    public bool? TestMode => ReadBool("testMode");

    public string? AddressDocument
    {
        get
        {
            lock (_lock)
            {
                return _values["addressDocument"] switch
                {
                    JsonValue v when v.TryGetValue(out string? s) => s,
                    JsonObject o => o.ToJsonString(),
                    _ => null,
                };
            }
        }
    }

    private bool? ReadBool(string key)
    {
        lock (_lock)
        {
            // Only a JSON boolean counts: the string "true" or the number 1 gives null, as a
            // missing key does.
            return _values[key] is JsonValue v && v.TryGetValue(out bool b) ? b : null;
        }
    }

    private void Load()
    {
        // A missing file is not an error and leaves _keepFile false, so the first save may create
        // it.
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is JsonObject obj)
            {
                _values = obj;
            }
            else
            {
                // Valid JSON of another shape, such as an array, is also protected from being
                // overwritten.
                _keepFile = true;
                Debug.LogWarning($"NativeSdk>> '{_path}' is not a settings object; the defaults are used.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _keepFile = true;
            Debug.LogWarning($"NativeSdk>> '{_path}' cannot be read ({e.Message}); the defaults are used.");
        }
    }

    private void Save()
    {
        if (_keepFile)
        {
            Debug.LogWarning($"NativeSdk>> '{_path}' was unreadable; the change is kept for this run only.");
            return;
        }
        string text;
        // The text is made under the lock so that no setter changes the object meanwhile; the file
        // is written after the lock is released.
        lock (_lock)
        {
            text = _values.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
        try
        {
            SafeFile.WriteAllText(_path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"NativeSdk>> cannot write '{_path}': {e.Message}");
        }
    }
}
