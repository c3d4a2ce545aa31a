namespace Quorlen.Engine;

/// <summary>One asset named by a bundle's index: its file name, kind and zip entry.</summary>
internal sealed class BundleEntry
{
    public BundleEntry(string file, BundleAssetKind kind, string entryName)
    {
        File = file;
        Kind = kind;
        EntryName = entryName;
        Name = ContentFiles.AssetNameOf(file, kind);
        int cut = file.Length - (file[(file.LastIndexOfAny(['/', '\\']) + 1)..].Length - Name.Length);
        Stem = file[..cut];
    }

    /// <summary>The file name as packed, relative to the bundle's source folder ("ui/bg.png").</summary>
    public string File { get; }

    public BundleAssetKind Kind { get; }
    public string EntryName { get; }

    /// <summary>The asset's own name ("bg").</summary>
    public string Name { get; }

    /// <summary>The file name without the kind's extension ("ui/bg").</summary>
    public string Stem { get; }

    /// <summary>Names match as the platform does: the file name, the path without extension or the short name, in any case.</summary>
    public bool Matches(string query) =>
        query.Equals(Name, StringComparison.OrdinalIgnoreCase) ||
        query.Equals(File, StringComparison.OrdinalIgnoreCase) ||
        query.Equals(Stem, StringComparison.OrdinalIgnoreCase) ||
        query.Equals(File[(File.LastIndexOf('/') + 1)..], StringComparison.OrdinalIgnoreCase);
}
