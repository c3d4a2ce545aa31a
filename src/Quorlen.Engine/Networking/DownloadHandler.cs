using System.Text;

namespace Quorlen.Engine.Networking;

/// <summary>
/// Receives the body of a web request. Every notice is made on the main thread, between frames,
/// in the order the bytes arrived; subclasses override the protected hooks.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private ulong _contentLength;
    private ulong _received;

    /// <summary>True once the request this handler served has ended.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the handler failed to take the body, or null.</summary>
    public string? error { get; protected set; }

    /// <summary>The received body; null for handlers that do not keep it.</summary>
    public byte[]? data => GetData();

    /// <summary>The received body as UTF-8 text; null for handlers that do not keep it.</summary>
    public string? text => GetText();

    internal bool IsDisposed { get; private set; }

    /// <summary>Buffer whose size bounds a chunk and that chunks are copied into; null when chunks go straight to the hook.</summary>
    internal virtual byte[]? PreallocatedBuffer => null;

    internal int ChunkSize => PreallocatedBuffer is { Length: > 0 } b ? b.Length : DefaultBufferSize;

    /// <summary>
    /// The most body bytes the handler takes, 0 for no limit. A longer body (announced or sent)
    /// ends the request with an error before the handler sees the bytes past the limit.
    /// </summary>
    public long maxBodyLength { get; set; }

    /// <summary>The body went past <see cref="maxBodyLength"/>.</summary>
    public bool isOverLimit { get; private set; }

    /// <summary>Size of a receive chunk when the handler has no buffer of its own.</summary>
    public const int DefaultBufferSize = 64 * 1024;

    /// <summary>The announced body length, 0 when none was announced.</summary>
    protected ulong ContentLength => _contentLength;

    /// <summary>Bytes handed to <see cref="ReceiveData"/> so far.</summary>
    protected ulong ReceivedLength => _received;

    /// <summary>A chunk of the body; answer false to stop the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The server announced the body length.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>The whole body arrived.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>Progress of the body, 0 to 1.</summary>
    protected virtual float GetProgress() =>
        _contentLength == 0 ? 0f : (float)Math.Min(1.0, (double)_received / _contentLength);

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText() => GetData() is { } bytes ? DecodeText(bytes) : null;

    /// <summary>UTF-8 text of a body, without a leading byte-order mark.</summary>
    protected static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[3..];
        }
        return Encoding.UTF8.GetString(bytes);
    }

    // The request calls these; they keep the counters and guard the hooks.
    internal void NotifyStart() => OnStart();

    internal void SetError(string message) => error ??= message;

    internal void NotifyContentLength(ulong length)
    {
        _contentLength = length;
        if (maxBodyLength > 0 && length > (ulong)maxBodyLength)
        {
            OverLimit(length);
            return;
        }
        ReceiveContentLengthHeader(length);
    }

    internal bool NotifyData(byte[] chunk, int length)
    {
        if (isOverLimit)
        {
            return false;
        }
        if (maxBodyLength > 0 && _received + (ulong)length > (ulong)maxBodyLength)
        {
            OverLimit(_received + (ulong)length);
            return false;
        }
        _received += (ulong)length;
        return ReceiveData(chunk, length);
    }

    private void OverLimit(ulong length)
    {
        isOverLimit = true;
        SetError("The body is longer than the " + maxBodyLength.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " bytes allowed (" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " at least)");
    }

    internal void NotifyComplete() => CompleteContent();

    internal float QueryProgress() => GetProgress();

    internal void NotifyFinished(WebRequestResult result, bool aborted)
    {
        if (isDone)
        {
            return;
        }
        isDone = true;
        OnFinished(result, aborted);
    }

    /// <summary>The request was sent; handlers that write somewhere open it here.</summary>
    private protected virtual void OnStart()
    {
    }

    /// <summary>The request ended; handlers that write somewhere commit or discard here.</summary>
    private protected virtual void OnFinished(WebRequestResult result, bool aborted)
    {
    }

    /// <summary>Releases what the handler holds; a handler still receiving stops.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
