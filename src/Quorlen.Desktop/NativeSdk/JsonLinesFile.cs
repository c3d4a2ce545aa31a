/*
 * Turns a record into one line of UTF-8 JSON and appends it to the file. Append encodes first,
 * outside the lock, and then opens, writes and closes the file under it, so lines from several
 * threads using the same instance do not mix. A record that cannot be written because of an I/O or
 * access error is logged and dropped, and the caller is not told.
 */
using System.Text.Json;
using Quorlen.Engine;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// Appends records to a JSON-lines file, one whole line per write, from any thread. Every text
/// value passes the secret scrubber first.
/// </summary>
internal sealed class JsonLinesFile
{
    private static readonly JsonWriterOptions s_options = new() { Indented = false };
    private readonly Lock _lock = new();

    public JsonLinesFile(string path) => Path = path;

    public string Path { get; }

    public void Append(IEnumerable<KeyValuePair<string, object?>> record)
    {
        byte[] line = Encode(record);
        lock (_lock)
        {
            try
            {
                // Done on each append, so the folder may be missing at first or be removed between
                // writes.
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                file.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"NativeSdk>> cannot write '{Path}': {e.Message}");
            }
        }
    }

    private static byte[] Encode(IEnumerable<KeyValuePair<string, object?>> record)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the line feed is added: disposing flushes its
        // buffered JSON into the stream, and the line feed has to come last.
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartObject();
            foreach ((string key, object? value) in record)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(SecretScrubber.Scrub(s));
                break;
            // Only int and long become JSON numbers; other numeric types fall to the default case.
            case long or int:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, string>> map:
                w.WriteStartObject();
                foreach ((string k, string v) in map)
                {
                    w.WriteString(SecretScrubber.Scrub(k), SecretScrubber.Scrub(v));
                }
                w.WriteEndObject();
                break;
            // Each item is itself a sequence of string pairs, so the recursive call lands in the
            // map case above and writes an object.
            case IEnumerable<IReadOnlyDictionary<string, string>> list:
                w.WriteStartArray();
                foreach (IReadOnlyDictionary<string, string> item in list)
                {
                    WriteValue(w, item);
                }
                w.WriteEndArray();
                break;
            default:
                // Everything else is written as invariant text in a JSON string: the double 1.5
                // becomes "1.5" and true becomes "True".
                w.WriteStringValue(SecretScrubber.Scrub(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
                break;
        }
    }
}
