using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>
/// Receive handler of <see cref="SingleStreamingWebRequest"/>: writes every chunk at the end of
/// the transfer's file. The transfer checks the answer before the first byte is written, so an
/// error page or a wrong answer never reaches the file.
/// </summary>
public sealed class SingleStreamingDownloader : DownloadHandlerScript
{
    private readonly SingleStreamingWebRequest _owner;
    private readonly FileStream _fs;
    private int _total;
    private int _receivedLen;
    private bool _lengthKnown;
    private bool _accepted;
    private bool _bodyComplete;

    private readonly long _limit;

    internal SingleStreamingDownloader(SingleStreamingWebRequest owner, FileStream fs, int total, int received, long limit)
        : base(new byte[DefaultBufferSize])
    {
        _limit = limit;
        _owner = owner;
        _fs = fs;
        _total = total;
        _lengthKnown = total > 0;
        _receivedLen = received;
    }

    /// <summary>0 while no length is known, then the share that arrived; 1 once the body is complete.</summary>
    public float Progress => GetProgress();

    /// <summary>The length is above 0 and all of it arrived.</summary>
    public bool IsComplete => _total > 0 && _receivedLen == _total && _bodyComplete && error is null;

    /// <summary>The whole body arrived with the expected length (or, with none known, ended in order).</summary>
    internal bool Finished => _bodyComplete && error is null && (!_lengthKnown || _receivedLen == _total);

    /// <summary>More bytes came than the file has: what the server sends is not the expected file.</summary>
    internal bool Overran { get; private set; }

    /// <summary>The transfer accepted the answer: its length, and whether it starts the file over.</summary>
    internal void Begin(int total, bool lengthKnown, bool restart)
    {
        if (restart)
        {
            _fs.SetLength(0);
            _fs.Position = 0;
            _receivedLen = 0;
        }
        _total = total;
        _lengthKnown = lengthKnown;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength) => EnsureAccepted();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (!EnsureAccepted())
        {
            return false;
        }
        long after = (long)_receivedLen + dataLength;
        if (_lengthKnown ? after > _total : after > _limit)
        {
            Overran = true;
            error = "The server sent more than the expected " + (_lengthKnown ? _total : _limit) + " bytes";
            return false;
        }
        try
        {
            _fs.Write(data, 0, dataLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error = "Cannot write " + _fs.Name + ": " + e.Message;
            return false;
        }
        _receivedLen = (int)after;
        return true;
    }

    protected override void CompleteContent()
    {
        if (!EnsureAccepted())
        {
            return;
        }
        if (_lengthKnown && _receivedLen != _total)
        {
            error = "The body ended after " + _receivedLen + " of " + _total + " bytes";
            return;
        }
        _bodyComplete = true;
        _total = _receivedLen;
    }

    protected override float GetProgress()
    {
        if (_bodyComplete)
        {
            return 1f;
        }
        return _total <= 0 ? 0f : Math.Min(1f, (float)_receivedLen / _total);
    }

    private bool EnsureAccepted()
    {
        if (!_accepted)
        {
            _accepted = true;
            string? refusal = _owner.Accept(this);
            if (refusal is not null)
            {
                error = refusal;
            }
        }
        return error is null;
    }
}
