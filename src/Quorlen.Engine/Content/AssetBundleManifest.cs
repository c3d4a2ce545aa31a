/*
 * Answers which bundles a given bundle depends on, directly or through others. The work is done
 * once: Create walks the direct lists depth first and stores a full list beside each, and the
 * getters then only look up and copy. Write puts both lists into JSON, sorted by bundle name, and
 * Read takes them back as stored without working them out again. A manifest's lists are therefore
 * only as complete as the JSON or the Create call that made it.
 */
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// The dependency lists of the bundles of one folder, held by the folder's manifest bundle as the
/// asset "AssetBundleManifest". Names are bundle file names relative to that folder.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name under which a manifest bundle holds its manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>
    /// Keys compare by exact case; Lookup adds the looser match. The getters hand out copies of the
    /// arrays, so callers cannot change the stored lists.
    /// </summary>
    private readonly Dictionary<string, (string[] Direct, string[] All)> _bundles;

    private AssetBundleManifest(Dictionary<string, (string[] Direct, string[] All)> bundles)
    {
        _bundles = bundles;
        name = AssetName;
    }

    /// <summary>Every bundle the manifest lists, in order of name.</summary>
    public string[] GetAllAssetBundles() => _bundles.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every bundle <paramref name="assetBundleName"/> needs, its dependencies' dependencies first.</summary>
    public string[] GetAllDependencies(string assetBundleName) => Lookup(assetBundleName)?.All.ToArray() ?? [];

    /// <summary>The bundles <paramref name="assetBundleName"/> names itself.</summary>
    public string[] GetDirectDependencies(string assetBundleName) => Lookup(assetBundleName)?.Direct.ToArray() ?? [];

    /// <summary>A manifest from each bundle's direct dependencies; the full lists are worked out here.</summary>
    public static AssetBundleManifest Create(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach ((string bundle, IReadOnlyList<string> deps) in directDependencies)
        {
            // A bundle given twice keeps only its last list, and names repeated within a list are
            // dropped.
            direct[bundle] = deps.Distinct(StringComparer.Ordinal).ToArray();
        }
        var bundles = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach ((string bundle, string[] deps) in direct)
        {
            var all = new List<string>();
            // Starting with the bundle itself keeps it out of its own list when dependencies form
            // a cycle: with a needing b and b needing a, the full list of a is just b.
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
            foreach (string d in deps)
            {
                Visit(d, direct, seen, all);
            }
            bundles[bundle] = (deps, all.ToArray());
        }
        return new AssetBundleManifest(bundles);
    }

    /// <summary>
    /// Appends a bundle after everything it needs, so the list can serve as a load order. If a
    /// needs b and c, and b needs c, the list for a becomes c, b. The shared set stops repeats and
    /// ends cycles. A name without a list of its own is still appended, as a bundle with no
    /// dependencies.
    /// </summary>
    private static void Visit(string bundle, Dictionary<string, string[]> direct, HashSet<string> seen, List<string> all)
    {
        if (!seen.Add(bundle))
        {
            return;
        }
        if (direct.TryGetValue(bundle, out string[]? deps))
        {
            foreach (string d in deps)
            {
                Visit(d, direct, seen, all);
            }
        }
        all.Add(bundle);
    }

    private (string[] Direct, string[] All)? Lookup(string name)
    {
        if (_bundles.TryGetValue(name, out (string[], string[]) found))
        {
            return found;
        }
        // Only reached when no key has the exact case, so an exact match wins over one that
        // differs in case.
        foreach (KeyValuePair<string, (string[], string[])> pair in _bundles)
        {
            if (pair.Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return pair.Value;
            }
        }
        return null;
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartArray("bundles");
        foreach (string bundle in GetAllAssetBundles())
        {
            (string[] directDeps, string[] all) = _bundles[bundle];
            w.WriteStartObject();
            w.WriteString("name", bundle);
            WriteList(w, "dependencies", directDeps);
            WriteList(w, "allDependencies", all);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteList(Utf8JsonWriter w, string key, string[] items)
    {
        w.WriteStartArray(key);
        foreach (string s in items)
        {
            w.WriteStringValue(s);
        }
        w.WriteEndArray();
    }

    /// <exception cref="InvalidDataException">The text is not a manifest.</exception>
    internal static AssetBundleManifest Read(byte[] json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            var bundles = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
            foreach (JsonElement b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                // A name listed twice keeps its last record.
                bundles[b.GetProperty("name").GetString()!] = (List(b, "dependencies"), List(b, "allDependencies"));
            }
            return new AssetBundleManifest(bundles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing property, a value of the wrong JSON kind and a syntax error each raise a
            // different exception; callers get one type for all three.
            throw new InvalidDataException("the manifest is malformed: " + e.Message, e);
        }
    }

    /// <summary>
    /// The array is filled here, while Read's document is still open and its catch still applies; a
    /// lazy sequence would run too late for both. A JSON null among the names throws the type that
    /// catch converts.
    /// </summary>
    private static string[] List(JsonElement b, string key) =>
        b.GetProperty(key).EnumerateArray().Select(e => e.GetString() ?? throw new InvalidOperationException("a dependency name is not a text")).ToArray();
}
