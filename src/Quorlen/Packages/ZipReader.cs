namespace Quorlen.Packages;

/// <summary>The entries of an open archive, whichever library reads it.</summary>
internal abstract class ZipReader : IDisposable
{
    /// <summary>The entries in archive order.</summary>
    public abstract IReadOnlyList<Entry> Entries { get; }

    public abstract void Dispose();

    /// <summary>An entry: its name, kind, declared length and CRC, and how to read its data.</summary>
    /// <param name="Crc">The declared CRC-32, or null where the archive carries none to check (AES).</param>
    internal sealed record Entry(string Name, bool IsDirectory, long Length, uint? Crc, Func<Stream> Open)
    {
        public ZipEntryInfo Info => new(Name, IsDirectory, Length);
    }
}
