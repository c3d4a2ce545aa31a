/*
 * Collects the chunks of a body in one growing array and hands out copies trimmed to the bytes
 * received. An announced length may size the array first; ReceiveData then appends and drops the
 * cached copy, which GetData rebuilds on the next read.
 */
namespace Quorlen.Engine.Networking;

/// <summary>Keeps the whole body in memory; meant for small files.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length reserves memory up front only this far, so a lying header costs nothing.
    private const int MaxReserve = 4 * 1024 * 1024;

    private byte[] _buffer = [];
    /// <summary>
    /// Filled part of _buffer; the bytes beyond it are spare capacity and must not reach callers.
    /// </summary>
    private int _length;
    private byte[]? _data;

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (_length == 0 && contentLength > (ulong)_buffer.Length)
        {
            _buffer = new byte[(int)Math.Min(contentLength, MaxReserve)];
        }
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_length + (long)dataLength > Array.MaxLength)
        {
            error = "Body too large for a memory buffer";
            return false;
        }
        if (_length + dataLength > _buffer.Length)
        {
            // At least doubles, so many small chunks cause few copies: a full 65536-byte array
            // becomes 131072. The long arithmetic keeps the doubling from overflowing before the
            // cap applies.
            long grown = Math.Max(_length + (long)dataLength, Math.Max(DefaultBufferSize, _buffer.Length * 2L));
            Array.Resize(ref _buffer, (int)Math.Min(grown, Array.MaxLength));
        }
        Buffer.BlockCopy(data, 0, _buffer, _length, dataLength);
        _length += dataLength;
        _data = null;
        return true;
    }

    protected override byte[]? GetData() => _data ??= _buffer.AsSpan(0, _length).ToArray();

    protected override string? GetText() => DecodeText(_buffer.AsSpan(0, _length));

    protected override void Dispose(bool disposing)
    {
        _buffer = [];
        _length = 0;
        _data = null;
    }
}
