using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>
/// Receive handler of one block of a <see cref="MultiWebrequest"/>: writes each chunk at the
/// block's next offset in the shared file, never past the block's share, and stops receiving
/// once the share is full.
/// </summary>
public sealed class MultiCustomDownloader : DownloadHandlerScript
{
    private readonly MultiWebrequest _owner;
    private readonly int _index;
    private readonly FileStream _fs;
    private readonly int _total;
    private int _receivedLen;
    private int _start;
    private bool _accepted;

    internal MultiCustomDownloader(MultiWebrequest owner, int index, FileStream fs, int start, int total, int received)
        : base(new byte[DefaultBufferSize])
    {
        _owner = owner;
        _index = index;
        _fs = fs;
        _total = total;
        _receivedLen = received;
        _start = start + received;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"   start:{_start}  total:{total}"));
    }

    /// <summary>The share of the block that arrived.</summary>
    public float Progress => GetProgress();

    /// <summary>The length is above 0 and all of it arrived.</summary>
    public bool IsComplete => _total > 0 && _receivedLen >= _total && error is null;

    /// <summary>Bytes of the block's share written so far.</summary>
    internal int Written => _receivedLen;

    /// <summary>File offset of the next byte the block expects.</summary>
    internal int Offset => _start;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (!EnsureAccepted())
        {
            return false;
        }
        int room = _total - _receivedLen;
        int n = Math.Min(room, dataLength);
        if (n > 0)
        {
            try
            {
                _fs.Position = _start;
                _fs.Write(data, 0, n);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                error = "Cannot write " + _fs.Name + ": " + e.Message;
                return false;
            }
            _start += n;
            _receivedLen += n;
        }
        // The request asks past the share; what lies beyond is the next block's.
        return dataLength <= room;
    }

    protected override void CompleteContent() => EnsureAccepted();

    protected override float GetProgress() => _total <= 0 ? 0f : Math.Min(1f, (float)_receivedLen / _total);

    private bool EnsureAccepted()
    {
        if (!_accepted)
        {
            _accepted = true;
            string? refusal = _owner.Accept(_index, this);
            if (refusal is not null)
            {
                error = refusal;
            }
        }
        return error is null;
    }
}
