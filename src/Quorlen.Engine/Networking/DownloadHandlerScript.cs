namespace Quorlen.Engine.Networking;

/// <summary>
/// Base of receive handlers written by the system: every chunk of the body (at most the size of
/// the preallocated buffer) is copied into that buffer and handed to <c>ReceiveData</c> on the
/// main thread, between frames.
/// </summary>
public class DownloadHandlerScript : DownloadHandler
{
    private readonly byte[] _buffer;

    /// <summary>A handler with a preallocated buffer of 64 KiB.</summary>
    public DownloadHandlerScript()
        : this(new byte[DefaultBufferSize])
    {
    }

    /// <summary>A handler whose chunks arrive in <paramref name="preallocatedBuffer"/>.</summary>
    public DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        }
        _buffer = preallocatedBuffer;
    }

    internal override byte[] PreallocatedBuffer => _buffer;
}
