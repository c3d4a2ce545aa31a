using System.IO.Compression;
using System.Text;

namespace Quorlen.Packages;

/// <summary>Plain archives through System.IO.Compression; names without the UTF-8 flag are read as UTF-8 too.</summary>
internal sealed class SystemZipReader : ZipReader
{
    private readonly ZipArchive _archive;

    public SystemZipReader(Stream stream)
    {
        _archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
        Entries = [.. _archive.Entries.Select(e => new Entry(
            e.FullName,
            e.FullName.EndsWith('/'),
            e.Length,
            e.Crc32,
            e.Open))];
    }

    public override IReadOnlyList<Entry> Entries { get; }

    public override void Dispose() => _archive.Dispose();
}
