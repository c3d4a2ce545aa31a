using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Quorlen.Packages;

/// <summary>Password-protected archives (ZipCrypto or AES) through SharpZipLib.</summary>
internal sealed class PasswordZipReader : ZipReader
{
    private readonly ZipFile _zip;

    public PasswordZipReader(Stream stream, string password)
    {
        _zip = new ZipFile(stream, leaveOpen: false, StringCodec.FromEncoding(Encoding.UTF8)) { Password = password };
        var entries = new List<Entry>();
        foreach (ZipEntry e in _zip)
        {
            ZipEntry entry = e;
            // AES entries of the second kind store no CRC; their own authentication code stands in.
            uint? crc = entry.HasCrc && !(entry.AESKeySize > 0 && entry.Crc == 0) ? (uint)entry.Crc : null;
            entries.Add(new Entry(entry.Name, entry.IsDirectory, entry.Size, crc, () => _zip.GetInputStream(entry)));
        }
        Entries = entries;
    }

    public override IReadOnlyList<Entry> Entries { get; }

    public override void Dispose() => ((IDisposable)_zip).Dispose();
}
