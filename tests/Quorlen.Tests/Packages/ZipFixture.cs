/*
 * Builds zip archives in memory and finds the byte positions inside them that a test needs to
 * damage one on purpose. The Build overloads use the framework's ZipArchive, while
 * BuildWithPassword uses SharpZipLib to write encrypted entries. CentralRecord scans the finished
 * bytes for an entry's directory record, and DataOf follows that record to the entry's local
 * header and past it.
 */
using System.IO.Compression;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Quorlen.Tests.Packages;

/// <summary>Archives built in memory for extraction tests; a name ending in "/" is a folder.</summary>
internal static class ZipFixture
{
    public static byte[] Build(params (string Name, string Content)[] entries) => Build(CompressionLevel.Optimal, entries);

    public static byte[] Build(CompressionLevel level, params (string Name, string Content)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach ((string name, string content) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, level);
                if (!name.EndsWith('/'))
                {
                    using Stream s = entry.Open();
                    s.Write(Encoding.UTF8.GetBytes(content));
                }
            }
        }
        // The central directory is written when the archive is disposed, so the bytes are taken
        // only after the using block.
        return ms.ToArray();
    }

    public static byte[] BuildWithPassword(string password, params (string Name, string Content)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, Password = password })
        {
            foreach ((string name, string content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write(Encoding.UTF8.GetBytes(content));
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    /// <summary>The offset of an entry's central-directory record.</summary>
    public static int CentralRecord(byte[] zip, string name)
    {
        // The fixed part of a central record is 46 bytes, so no record can start later than Length
        // - 46. Going backwards returns the last record when a name occurs twice.
        for (int i = zip.Length - 46; i >= 0; i--)
        {
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 1 && zip[i + 3] == 2)
            {
                int length = zip[i + 28] | (zip[i + 29] << 8);
                if (Encoding.UTF8.GetString(zip, i + 46, length) == name)
                {
                    return i;
                }
            }
        }
        throw new ArgumentException("no entry " + name);
    }

    /// <summary>The offset of a stored entry's first data byte.</summary>
    public static int DataOf(byte[] zip, string name)
    {
        int cd = CentralRecord(zip, name);
        int local = BitConverter.ToInt32(zip, cd + 42);
        // The local header has 30 fixed bytes and its own extra field, whose length can differ
        // from the central one, so both lengths are read here.
        int nameLength = zip[local + 26] | (zip[local + 27] << 8);
        int extra = zip[local + 28] | (zip[local + 29] << 8);
        return local + 30 + nameLength + extra;
    }
}
