using System.Buffers.Binary;

namespace Quorlen.Engine;

/// <summary>
/// A file of records that grows at its end, for state saved bit by bit as it changes. Each
/// record is framed by its length and a CRC-32 of its bytes; an append is handed to the system
/// before <see cref="Append"/> returns, so a process that is killed keeps every record appended
/// before. Opening reads the records back and cuts off a torn last one (a write the kill cut
/// short). The whole file is replaced only through <see cref="SafeFile"/> (<see cref="Rewrite"/>),
/// which is how such a log is compacted.
/// </summary>
public sealed class AppendLog : IDisposable
{
    private const int FrameBytes = 8;

    /// <summary>Records longer than this are taken for damage, not data.</summary>
    public const int MaxRecordBytes = 64 * 1024 * 1024;

    private static readonly uint[] s_crcTable = CrcTable();

    private readonly FileStream _file;
    private readonly byte[] _frame = new byte[FrameBytes];

    private AppendLog(string path, FileStream file)
    {
        Path = path;
        _file = file;
    }

    public string Path { get; }

    /// <summary>Bytes in the file.</summary>
    public long Length => _file.Length;

    /// <summary>
    /// Opens the log at <paramref name="path"/> (created when missing, with its folder), reading
    /// every whole record into <paramref name="records"/>; what follows the last whole record is
    /// cut off, and <paramref name="cutBytes"/> says how much that was.
    /// </summary>
    public static AppendLog Open(string path, out List<byte[]> records, out long cutBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        var file = new FileStream(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1);
        try
        {
            records = [];
            long good = 0;
            var frame = new byte[FrameBytes];
            while (true)
            {
                if (file.Read(frame, 0, FrameBytes) != FrameBytes)
                {
                    break;
                }
                int length = BinaryPrimitives.ReadInt32LittleEndian(frame);
                uint crc = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4));
                if (length < 0 || length > MaxRecordBytes || length > file.Length - file.Position)
                {
                    break;
                }
                var record = new byte[length];
                file.ReadExactly(record);
                if (Crc32(record) != crc)
                {
                    break;
                }
                records.Add(record);
                good = file.Position;
            }
            cutBytes = file.Length - good;
            if (cutBytes > 0)
            {
                file.SetLength(good);
            }
            file.Position = good;
            return new AppendLog(full, file);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Adds a record at the end and hands it to the system before returning.</summary>
    public void Append(ReadOnlySpan<byte> record)
    {
        if (record.Length > MaxRecordBytes)
        {
            throw new ArgumentException($"A record of {record.Length} bytes is longer than {MaxRecordBytes}.", nameof(record));
        }
        long start = _file.Position;
        try
        {
            BinaryPrimitives.WriteInt32LittleEndian(_frame, record.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(_frame.AsSpan(4), Crc32(record));
            _file.Write(_frame);
            _file.Write(record);
            _file.Flush(flushToDisk: false);
        }
        catch (IOException)
        {
            // A record half written would hide the ones after it: cut it off again.
            TryCut(start);
            throw;
        }
    }

    /// <summary>Forces what was appended onto the disk (a kill does not need it; a power cut does).</summary>
    public void FlushToDisk() => _file.Flush(flushToDisk: true);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with exactly these records, whole or not at
    /// all. A log open on that file must be closed first and opened again after.
    /// </summary>
    public static void Rewrite(string path, IEnumerable<ReadOnlyMemory<byte>> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        SafeFile.Write(path, s =>
        {
            var frame = new byte[FrameBytes];
            foreach (ReadOnlyMemory<byte> r in records)
            {
                BinaryPrimitives.WriteInt32LittleEndian(frame, r.Length);
                BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(4), Crc32(r.Span));
                s.Write(frame);
                s.Write(r.Span);
            }
        });
    }

    /// <summary>The CRC-32 (IEEE 802.3, as zip and PNG use) of the bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    public void Dispose() => _file.Dispose();

    private void TryCut(long length)
    {
        try
        {
            _file.SetLength(length);
            _file.Position = length;
        }
        catch (IOException)
        {
        }
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
