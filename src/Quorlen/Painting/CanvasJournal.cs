using System.Buffers.Binary;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// The autosave of a canvas: an append log beside the picture's artwork whose first record
/// names the canvas size and whose other records each hold the tiles one step changed (packed,
/// as they were after the step). Every step is appended as it ends, so a crash loses at most the
/// step under way; opening replays the log into the canvas, so the next visit resumes where the
/// child stopped. The log is compacted (one record of every tile) when it is opened and when it
/// has grown well past the canvas it describes.
/// </summary>
public sealed class CanvasJournal : IDisposable
{
    /// <summary>File name of the journal in a picture's artwork folder.</summary>
    public const string FileName = "paint.journal";

    private const uint Magic = 0x314A5051; // "QPJ1"
    private const byte TilesRecord = 1;
    private const long MinCompactBytes = 4L * 1024 * 1024;

    private readonly RenderTexture _canvas;
    private AppendLog? _log;
    private long _compactAt;
    private bool _warnedWrite;

    private CanvasJournal(string path, RenderTexture canvas)
    {
        Path = path;
        _canvas = canvas;
    }

    /// <summary>Called after every record written (for tests that stop a process at a known point).</summary>
    public static Action<CanvasJournal>? Appended { get; set; }

    public string Path { get; }

    /// <summary>Steps appended since the journal was opened.</summary>
    public int Appends { get; private set; }

    /// <summary>Bytes in the journal file; 0 once closed.</summary>
    public long Length => _log?.Length ?? 0;

    /// <summary>
    /// Opens the journal at <paramref name="path"/> for <paramref name="canvas"/>, first putting
    /// into the canvas what an earlier visit saved there (<paramref name="resumed"/> says whether
    /// there was any). A journal of another canvas size, or one that cannot be read, is moved
    /// aside (".unreadable") with a log line and the canvas starts as it is; a damaged tail is
    /// dropped. Null, with the reason logged, when the journal cannot be opened at all.
    /// </summary>
    public static CanvasJournal? Open(string path, RenderTexture canvas, out bool resumed)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(canvas);
        resumed = false;
        var journal = new CanvasJournal(path, canvas);
        try
        {
            resumed = journal.Replay();
            journal.Compact();
            return journal;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CanvasJournal: '" + path + "' cannot be used, the painting is not saved as it goes: " + e.Message);
            journal.Dispose();
            return null;
        }
    }

    /// <summary>Appends the tiles of a step as the canvas holds them now; a write error is logged once and painting goes on.</summary>
    public void Append(IReadOnlyList<int> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        if (tiles.Count == 0 || _log is null)
        {
            return;
        }
        try
        {
            _log.Append(TilesBytes(tiles));
            Appends++;
            if (_log.Length > _compactAt)
            {
                Compact();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warnedWrite)
            {
                _warnedWrite = true;
                Debug.LogError("CanvasJournal: '" + Path + "' cannot be written: " + e.Message);
            }
            return;
        }
        Appended?.Invoke(this);
    }

    /// <summary>Replaces the journal with one record of the whole canvas, whole or not at all.</summary>
    public void Compact()
    {
        PixelSurface surface = Surface;
        int tiles = CanvasTiles.Columns(surface.Width) * CanvasTiles.Rows(surface.Height);
        byte[] snapshot = TilesBytes(Enumerable.Range(0, tiles).ToArray());
        _log?.Dispose();
        _log = null;
        AppendLog.Rewrite(Path, [Header(surface.Width, surface.Height), snapshot]);
        _log = AppendLog.Open(Path, out _, out _);
        _compactAt = Math.Max(MinCompactBytes, _log.Length * 4);
    }

    /// <summary>Removes a picture's journal, so its next visit starts from a clean page.</summary>
    public static void Delete(string path) => SafeFile.DeleteQuietly(path);

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
    }

    private PixelSurface Surface => _canvas.surface ?? throw new InvalidOperationException("The canvas has been released.");

    // Puts the saved tiles into the canvas; true when there were any.
    private bool Replay()
    {
        if (!File.Exists(Path))
        {
            return false;
        }
        List<byte[]> records;
        long cut;
        AppendLog.Open(Path, out records, out cut).Dispose();
        if (cut > 0)
        {
            Debug.LogWarning($"CanvasJournal: the last {cut} bytes of '{Path}' were torn (the app stopped while saving) and are dropped.");
        }
        PixelSurface surface = Surface;
        if (records.Count == 0)
        {
            return false;
        }
        if (!IsHeader(records[0], surface.Width, surface.Height))
        {
            SetAside($"it is not the journal of a {surface.Width} x {surface.Height} canvas");
            return false;
        }
        Span<uint> px = surface.Pixels;
        var touched = new HashSet<int>();
        var scratch = new uint[px.Length];
        for (int r = 1; r < records.Count; r++)
        {
            if (!ApplyTiles(records[r], px, scratch, surface.Width, surface.Height, touched))
            {
                Debug.LogWarning($"CanvasJournal: record {r} of '{Path}' does not fit the canvas; the steps from there on are dropped.");
                break;
            }
        }
        CanvasTiles.MarkChanged(surface, touched);
        return touched.Count > 0;
    }

    private void SetAside(string why)
    {
        string aside = Path + ".unreadable";
        try
        {
            SafeFile.Replace(Path, aside);
            Debug.LogError($"CanvasJournal: '{Path}' is set aside as '{aside}': {why}; the picture starts anew.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"CanvasJournal: '{Path}' cannot be used ({why}) nor set aside: {e.Message}");
            throw;
        }
    }

    private static byte[] Header(int width, int height)
    {
        var header = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), height);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), CanvasTiles.Size);
        return header;
    }

    private static bool IsHeader(byte[] record, int width, int height) =>
        record.AsSpan().SequenceEqual(Header(width, height));

    // A record of tiles: the kind, the count, then each tile's index, its word count and its packed words.
    private byte[] TilesBytes(IReadOnlyList<int> tiles)
    {
        PixelSurface surface = Surface;
        var packed = new uint[tiles.Count][];
        int bytes = 5;
        for (int i = 0; i < tiles.Count; i++)
        {
            packed[i] = CanvasTiles.Pack(surface.Pixels, tiles[i], surface.Width, surface.Height);
            bytes += 8 + (packed[i].Length * 4);
        }
        var record = new byte[bytes];
        record[0] = TilesRecord;
        BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(1), tiles.Count);
        int at = 5;
        for (int i = 0; i < tiles.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(at), tiles[i]);
            BinaryPrimitives.WriteInt32LittleEndian(record.AsSpan(at + 4), packed[i].Length);
            at += 8;
            foreach (uint word in packed[i])
            {
                BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(at), word);
                at += 4;
            }
        }
        return record;
    }

    private static bool ApplyTiles(byte[] record, Span<uint> px, uint[] scratch, int width, int height, HashSet<int> touched)
    {
        int tiles = CanvasTiles.Columns(width) * CanvasTiles.Rows(height);
        if (record.Length < 5 || record[0] != TilesRecord)
        {
            return false;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(1));
        int at = 5;
        // Checked whole first, so a bad record changes nothing.
        var decoded = new List<(int Tile, uint[] Words)>();
        for (int i = 0; i < count; i++)
        {
            if (record.Length - at < 8)
            {
                return false;
            }
            int tile = BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(at));
            int words = BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(at + 4));
            at += 8;
            if (tile < 0 || tile >= tiles || words <= 0 || (long)words * 4 > record.Length - at)
            {
                return false;
            }
            var w = new uint[words];
            for (int k = 0; k < words; k++, at += 4)
            {
                w[k] = BinaryPrimitives.ReadUInt32LittleEndian(record.AsSpan(at));
            }
            decoded.Add((tile, w));
        }
        if (at != record.Length)
        {
            return false;
        }
        foreach ((int tile, uint[] w) in decoded)
        {
            if (!CanvasTiles.Unpack(w, scratch, tile, width, height))
            {
                return false;
            }
        }
        foreach ((int tile, uint[] _) in decoded)
        {
            CanvasTiles.Copy(scratch, px, tile, width, height);
            touched.Add(tile);
        }
        return true;
    }
}
