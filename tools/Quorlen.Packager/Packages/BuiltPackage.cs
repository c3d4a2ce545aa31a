using System.Text;
using Quorlen.Packages;

namespace Quorlen.Packager.Packages;

/// <summary>A package ready to lay out: its archives, their metas and its version manifest.</summary>
public sealed class BuiltPackage
{
    internal BuiltPackage(string name, int version, IReadOnlyList<PackageFile> files, IReadOnlyList<KeyValuePair<string, byte[]>> archives, string manifest)
    {
        Name = name;
        Version = version;
        Files = files;
        Archives = archives;
        Manifest = manifest;
    }

    public string Name { get; }

    public int Version { get; }

    /// <summary>Every file the manifest lists, in its order.</summary>
    public IReadOnlyList<PackageFile> Files { get; }

    /// <summary>The archives by file name, in install order (scripts, assets, raw files); an empty kind has none.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> Archives { get; }

    /// <summary>The version manifest text: one "path|md5" line per file.</summary>
    public string Manifest { get; }

    /// <summary>The meta of an archive: its MD5, "|", its size.</summary>
    public static string MetaOf(byte[] archive) => new ArchiveMeta(FileMd5.OfBytes(archive), archive.Length).ToString();

    public byte[] ManifestBytes => Encoding.UTF8.GetBytes(Manifest);
}
