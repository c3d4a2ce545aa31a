/*
 * Lists what a bundle holds, so that assets can be found by record instead of by scanning the zip.
 * AssetBundleBuilder creates one from its entries and calls Write; Read does the reverse on an
 * open archive, checking the format number, then each record, then that the zip entry named by the
 * record exists. One bad record rejects the whole index.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// The index of a bundle container, the zip entry "index.json":
/// <c>{"format": 1, "name": "demo/demo.unity3d", "assets": [{"file": "bg.png", "kind": "Texture", "entry": "assets/bg.png"}]}</c>.
/// </summary>
internal sealed class BundleIndex
{
    public const string EntryName = "index.json";
    /// <summary>
    /// Read accepts this number only, so raising it makes bundles written earlier unreadable.
    /// </summary>
    public const int Format = 1;

    public BundleIndex(string name, List<BundleEntry> entries)
    {
        Name = name;
        Entries = entries;
    }

    public string Name { get; }
    public List<BundleEntry> Entries { get; }

    /// <summary>Reads and checks the index: every entry it names must be in the archive.</summary>
    /// <exception cref="InvalidDataException">The index is missing, malformed or names a missing entry.</exception>
    public static BundleIndex Read(ZipArchive zip)
    {
        ZipArchiveEntry indexEntry = zip.GetEntry(EntryName) ?? throw new InvalidDataException($"it has no \"{EntryName}\"");
        JsonDocument json;
        try
        {
            using Stream s = indexEntry.Open();
            // Parsing reads the stream to its end, so the document outlives the entry stream,
            // which closes with this block.
            json = JsonDocument.Parse(s);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"its \"{EntryName}\" is not valid JSON: {e.Message}", e);
        }
        using (json)
        {
            JsonElement root = json.RootElement;
            // The kind tests come first because looking up a property on a non-object, or reading
            // a number from another kind, throws instead of returning false.
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != Format ||
                !root.TryGetProperty("assets", out JsonElement assets) || assets.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"its \"{EntryName}\" is not an index of format {Format}");
            }
            // The name is optional: when absent or not a string it becomes empty, and the index is
            // still accepted.
            string name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var entries = new List<BundleEntry>();
            foreach (JsonElement a in assets.EnumerateArray())
            {
                string? file = Text(a, "file");
                string? kindText = Text(a, "kind");
                string? entry = Text(a, "entry");
                // Kind names are matched by exact case: "Texture" is accepted, "texture" is not. A
                // missing kind arrives as null and fails the parse too.
                if (file is null || entry is null || !Enum.TryParse(kindText, false, out BundleAssetKind kind))
                {
                    throw new InvalidDataException($"its index has a malformed asset record: {a.GetRawText()}");
                }
                if (zip.GetEntry(entry) is null)
                {
                    throw new InvalidDataException($"its index names the asset '{file}' but the entry '{entry}' is missing");
                }
                entries.Add(new BundleEntry(file, kind, entry));
            }
            return new BundleIndex(name, entries);
        }
    }

    /// <summary>
    /// Only file, kind and entry are saved, since BundleEntry derives Name and Stem again on
    /// reading. The kind is written as its enum member's name, so renaming a member breaks bundles
    /// already written.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WriteString("name", Name);
        w.WriteStartArray("assets");
        foreach (BundleEntry e in Entries)
        {
            w.WriteStartObject();
            w.WriteString("file", e.File);
            w.WriteString("kind", e.Kind.ToString());
            w.WriteString("entry", e.EntryName);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Gives null for a record that is not an object, a missing key or a non-string value, so Read
    /// needs just one check per field.
    /// </summary>
    private static string? Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
