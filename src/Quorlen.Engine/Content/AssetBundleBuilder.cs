using System.IO.Compression;
using System.Text.Json;

namespace Quorlen.Engine;

/// <summary>
/// Writes the bundle container: a zip holding "index.json" and each asset under "assets/". The
/// same assets always give the same bytes: entries are sorted, times are fixed, and images and
/// compressed sounds are stored as they are.
/// </summary>
public sealed class AssetBundleBuilder
{
    /// <summary>The time stamp of every entry (zip times start in 1980).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _name;
    private readonly SortedDictionary<string, (BundleAssetKind? Kind, byte[] Data)> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _lowerNames = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="bundleName">The bundle's own name, as its file is named ("demo/demo.unity3d").</param>
    public AssetBundleBuilder(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        _name = bundleName;
    }

    /// <summary>Adds a file; its kind follows from its name (".xml" is an atlas when it describes an image of the bundle).</summary>
    public void Add(string file, byte[] data) => Add(file, null, data);

    /// <summary>Adds a file as the given kind.</summary>
    public void Add(string file, BundleAssetKind kind, byte[] data) => Add(file, (BundleAssetKind?)kind, data);

    /// <summary>Adds the folder manifest as the asset "AssetBundleManifest".</summary>
    public void AddManifest(AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            manifest.Write(w);
        }
        Add(AssetBundleManifest.AssetName, BundleAssetKind.Manifest, stream.ToArray());
    }

    private void Add(string file, BundleAssetKind? kind, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(data);
        file = file.Replace('\\', '/');
        if (file.Length == 0 || file.StartsWith('/') || file.Split('/').Any(p => p is "" or "." or ".."))
        {
            throw new ArgumentException($"'{file}' is not a relative file name.", nameof(file));
        }
        if (!_lowerNames.Add(file))
        {
            throw new ArgumentException($"The bundle '{_name}' already holds a file named '{file}' (names differ only in case at most).", nameof(file));
        }
        _files[file] = (kind, data);
    }

    /// <summary>The container's bytes.</summary>
    public byte[] Build()
    {
        var entries = new List<BundleEntry>();
        foreach ((string file, (BundleAssetKind? kind, byte[] data)) in _files)
        {
            entries.Add(new BundleEntry(file, kind ?? KindOf(file, data), "assets/" + file));
        }
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var indexStream = new MemoryStream())
            {
                using (var w = new Utf8JsonWriter(indexStream, new JsonWriterOptions { Indented = true }))
                {
                    new BundleIndex(_name, entries).Write(w);
                }
                WriteEntry(zip, BundleIndex.EntryName, indexStream.ToArray(), CompressionLevel.Optimal);
            }
            foreach (BundleEntry e in entries)
            {
                byte[] data = _files[e.File].Data;
                bool packed = e.Kind == BundleAssetKind.Texture ||
                    (e.Kind == BundleAssetKind.AudioClip && !e.File.EndsWith(".wav", StringComparison.OrdinalIgnoreCase));
                WriteEntry(zip, e.EntryName, data, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            }
        }
        return stream.ToArray();
    }

    private BundleAssetKind KindOf(string file, byte[] data)
    {
        BundleAssetKind kind = ContentFiles.KindOf(file);
        if (kind == BundleAssetKind.Text && file.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) &&
            _files.ContainsKey(ContentFiles.AtlasImageOf(file)) && ContentFiles.IsTextureAtlas(data))
        {
            return BundleAssetKind.SpriteAtlas;
        }
        return kind;
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        using Stream s = entry.Open();
        s.Write(data);
    }
}
