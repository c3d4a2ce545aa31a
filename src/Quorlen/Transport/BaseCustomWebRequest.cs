using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>
/// A transfer that streams a body to a file; a task waits on it until its poll says to stop,
/// reads <see cref="IsError"/> and disposes it. Disposing early cancels it.
/// </summary>
public abstract class BaseCustomWebRequest : CustomYieldInstruction, IDisposable
{
    /// <summary>Called with <see cref="Progress"/> on every poll; may be unset.</summary>
    public Action<float>? OnProgress;

    /// <summary>The transfer failed.</summary>
    protected bool _isError;

    /// <summary>The transfer failed; the target file is then absent.</summary>
    public virtual bool IsError => _isError;

    /// <summary>0 to 1.</summary>
    public abstract float Progress { get; }

    /// <summary>Why the transfer failed, or null.</summary>
    public string? error { get; private protected set; }

    /// <summary>Stops the transfer if it still runs, closes its file and releases its requests.</summary>
    public abstract void Dispose();

    // The server's name for this content, sent back as If-Range when resuming: a strong ETag,
    // else the Last-Modified date. Weak tags cannot validate a range.
    private protected static string? ValidatorOf(WebRequest request)
    {
        string? tag = request.GetResponseHeader("ETag")?.Trim();
        if (!string.IsNullOrEmpty(tag) && !tag.StartsWith("W/", StringComparison.Ordinal))
        {
            return tag;
        }
        string? modified = request.GetResponseHeader("Last-Modified")?.Trim();
        return string.IsNullOrEmpty(modified) ? null : modified;
    }

    /// <summary>The announced body length, or -1.</summary>
    private protected static long AnnouncedLength(WebRequest request) =>
        long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;

    private protected static WebRequest NewGet(string url, DownloadHandler handler)
    {
        var request = new WebRequest(url, WebRequest.kHttpVerbGET, handler);
        // Bodies are stored as sent: no transfer encoding may change the bytes the digests cover.
        request.SetRequestHeader("Accept-Encoding", "");
        return request;
    }

    private protected static void CloseQuietly(ref FileStream? fs)
    {
        FileStream? f = fs;
        fs = null;
        if (f is null)
        {
            return;
        }
        try
        {
            f.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Transfer: closing " + f.Name + " failed: " + e.Message);
        }
    }

    private protected static void DisposeQuietly(WebRequest? request)
    {
        if (request is null)
        {
            return;
        }
        try
        {
            request.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Transfer: releasing " + request.url + " failed: " + e.Message);
        }
    }

    private protected static void AbortQuietly(WebRequest? request)
    {
        try
        {
            request?.Abort();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Transfer: aborting " + request?.url + " failed: " + e.Message);
        }
    }
}
