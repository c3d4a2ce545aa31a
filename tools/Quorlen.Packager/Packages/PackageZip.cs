using System.IO.Compression;

namespace Quorlen.Packager.Packages;

/// <summary>
/// Writes package archives the same way every time: entries in ordinal order, each folder listed
/// before what it holds (the app's extraction needs the folder entries), one fixed time stamp and
/// no file attributes, so the same files give the same bytes.
/// </summary>
public static class PackageZip
{
    private static readonly DateTimeOffset s_stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive of <paramref name="files"/>, and of the folder <paramref name="folder"/> even when it holds none.</summary>
    public static byte[] Create(IEnumerable<PackageFile> files, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        var entries = new SortedDictionary<string, byte[]?>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(folder))
        {
            entries.Add(folder.TrimEnd('/') + "/", null);
        }
        foreach (PackageFile f in files)
        {
            string[] parts = f.Path.Split('/');
            for (int i = 1; i < parts.Length; i++)
            {
                entries.TryAdd(string.Join('/', parts[..i]) + "/", null);
            }
            if (!entries.TryAdd(f.Path, f.Data))
            {
                throw new InvalidDataException("\"" + f.Path + "\" is in the archive twice.");
            }
        }
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[]? data) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, data is null ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = s_stamp;
                entry.ExternalAttributes = 0;
                if (data is not null)
                {
                    using Stream stream = entry.Open();
                    stream.Write(data);
                }
            }
        }
        return buffer.ToArray();
    }
}
