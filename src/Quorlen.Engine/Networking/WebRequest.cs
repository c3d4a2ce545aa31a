using System.Diagnostics;

namespace Quorlen.Engine.Networking;

/// <summary>
/// A web request shaped like the platform's: set it up, send it, poll or yield the returned
/// operation, read the outcome, dispose it. HTTP(S) goes through one shared client off the main
/// thread; <c>file://</c> addresses are answered from disk with the same statuses. The receive
/// handler gets every chunk on the main thread between frames, and <see cref="isDone"/> turns true
/// only after the last chunk was handed over.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";

    // A fast source (a file, loopback) may deliver this many chunks of one request per frame.
    private const int MaxChunksPerPump = 16;

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private string _url;
    private string _method;
    private int _timeout;
    private DownloadHandler? _downloadHandler;
    private State _state;
    private bool _disposed;
    private WebRequestScheduler? _scheduler;
    private WebTransfer? _transfer;
    private WebRequestAsyncOperation? _operation;
    private double _startTime;
    private WebRequestResult _result;
    private string? _error;
    private long _responseCode;
    private Dictionary<string, string>? _responseHeaders;
    private ulong _downloaded;
    private long _contentLength = -1;

    private enum State
    {
        Created,
        Sending,
        Done,
    }

    public WebRequest()
        : this("", kHttpVerbGET, null)
    {
    }

    public WebRequest(string url)
        : this(url, kHttpVerbGET, null)
    {
    }

    public WebRequest(string url, string method)
        : this(url, method, null)
    {
    }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler)
    {
        _url = url ?? "";
        _method = CheckMethod(method);
        _downloadHandler = downloadHandler;
    }

    /// <summary>A GET whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    /// <summary>A HEAD request: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD, null);

    public string url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? "";
        }
    }

    public string method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            _method = CheckMethod(value);
        }
    }

    /// <summary>Seconds the whole request may take, counted on the host's real-time clock; 0 for no limit.</summary>
    public int timeout
    {
        get => _timeout;
        set => _timeout = Math.Max(0, value);
    }

    public DownloadHandler? downloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>Whether <see cref="Dispose"/> also disposes the receive handler.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True until the request is sent.</summary>
    public bool isModifiable => _state == State.Created;

    public bool isDone => _state == State.Done;

    public WebRequestResult result => _result;

    /// <summary>What went wrong, in the platform's words ("Request timeout", "HTTP/1.1 404 Not Found"); null on success.</summary>
    public string? error => _error;

    /// <summary>The answer's status code; 0 until the status line arrived.</summary>
    public long responseCode => _responseCode;

    /// <summary>The answer never came (unreachable, reset, time-out, abort).</summary>
    public bool isNetworkError => _result == WebRequestResult.ConnectionError;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool isHttpError => _result == WebRequestResult.ProtocolError;

    /// <summary>Body bytes handed to the receive handler so far.</summary>
    public ulong downloadedBytes => _downloaded;

    /// <summary>0 to 1; the handler's own progress while receiving, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            switch (_state)
            {
                case State.Created:
                    return 0f;
                case State.Done:
                    return 1f;
            }
            if (_downloadHandler is { IsDisposed: false } h)
            {
                return h.QueryProgress();
            }
            return _contentLength > 0 ? (float)Math.Min(1.0, (double)_downloaded / _contentLength) : 0f;
        }
    }

    /// <summary>Sets a header of the request ("Range", "Accept-Encoding", ...); an empty value is sent empty.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
        {
            throw new ArgumentException("'" + name + "' is not a valid header name.", nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("A header value must not contain line breaks.", nameof(value));
        }
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>A header of the answer, or null when it was not sent (or the answer has not arrived).</summary>
    public string? GetResponseHeader(string name) => _responseHeaders?.GetValueOrDefault(name);

    /// <summary>All headers of the answer, or null before it arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders() =>
        _responseHeaders is null ? null : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; yield the operation in a task to wait for its end.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_state == State.Done && _operation is null)
        {
            // Aborted before it was sent.
            _operation = new WebRequestAsyncOperation(this);
            _operation.Finish();
            return _operation;
        }
        if (_state != State.Created)
        {
            throw new InvalidOperationException("The request has already been sent.");
        }
        EngineHost host = EngineHost.Require();
        _scheduler = WebRequestScheduler.For(host);
        _operation = new WebRequestAsyncOperation(this);
        _state = State.Sending;
        _result = WebRequestResult.InProgress;
        _startTime = _scheduler.Now;
        if (_downloadHandler is { IsDisposed: true })
        {
            _downloadHandler = null;
        }
        DownloadHandler? h = _downloadHandler;
        var transfer = new WebTransfer(host.Dispatcher, Pump, h?.ChunkSize ?? DownloadHandler.DefaultBufferSize, discardBody: h is null);
        _transfer = transfer;
        _scheduler.Add(this);

        if (h is not null)
        {
            h.NotifyStart();
            if (h.error is { } startError)
            {
                transfer.StartFailed(WebRequestResult.DataProcessingError, startError);
                return _operation;
            }
        }
        if (!Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri))
        {
            transfer.StartFailed(WebRequestResult.ConnectionError, "Cannot parse the address: " + _url);
        }
        else if (uri.IsFile)
        {
            transfer.StartFile(LocalPathOf(uri), _method, GetRequestHeader("Range"));
        }
        else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            transfer.StartHttp(uri, _method, new Dictionary<string, string>(_requestHeaders));
        }
        else
        {
            transfer.StartFailed(WebRequestResult.ConnectionError, "Unsupported protocol: " + uri.Scheme);
        }
        return _operation;
    }

    /// <summary>
    /// Blocks the main thread until the request ends, handing its chunks to the handler
    /// meanwhile; for the few callers that must not continue before the answer. The time-out
    /// counts in wall time here, since no frame advances the clock while blocked.
    /// </summary>
    public void WaitForCompletion()
    {
        if (_state == State.Created)
        {
            throw new InvalidOperationException("Send the request before waiting for it.");
        }
        if (_state == State.Done || _transfer is null || _scheduler is null)
        {
            return;
        }
        if (!_scheduler.Dispatcher.IsMainThread)
        {
            throw new InvalidOperationException("WaitForCompletion must be called on the main thread.");
        }
        double left = _timeout > 0 ? _timeout - (_scheduler.Now - _startTime) : double.PositiveInfinity;
        var sw = Stopwatch.StartNew();
        while (_state == State.Sending)
        {
            Drain(int.MaxValue);
            if (_state != State.Sending)
            {
                break;
            }
            double remaining = left - sw.Elapsed.TotalSeconds;
            if (remaining <= 0)
            {
                Finish(WebRequestResult.ConnectionError, "Request timeout", false);
                break;
            }
            _transfer.Arrived.WaitOne(TimeSpan.FromSeconds(Math.Min(remaining, 0.1)));
        }
    }

    /// <summary>Stops a running request: it ends at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        switch (_state)
        {
            case State.Created:
                _state = State.Done;
                _result = WebRequestResult.ConnectionError;
                _error = "Request aborted";
                break;
            case State.Sending:
                Finish(WebRequestResult.ConnectionError, "Request aborted", true);
                break;
        }
    }

    /// <summary>Aborts a running request and releases the handler (unless told not to).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        if (_state == State.Sending)
        {
            Abort();
        }
        _disposed = true;
        if (disposeDownloadHandlerOnDispose)
        {
            _downloadHandler?.Dispose();
        }
    }

    internal void CheckTimeout(double now)
    {
        if (_state == State.Sending && _timeout > 0 && now - _startTime >= _timeout)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout", false);
        }
    }

    private void Pump() => Drain(MaxChunksPerPump);

    private void Drain(int chunkBudget)
    {
        WebTransfer? t = _transfer;
        if (t is null)
        {
            return;
        }
        t.BeginPump();
        int chunks = 0;
        while (_state == State.Sending && t.TryTake(out TransferEvent e))
        {
            switch (e.Kind)
            {
                case TransferEventKind.Head:
                    ApplyHead(e.Head!);
                    break;
                case TransferEventKind.Chunk:
                    Deliver(t, e.Length);
                    if (++chunks >= chunkBudget && _state == State.Sending && t.HasEvents)
                    {
                        t.Repost();
                        _operation?.SetProgress(downloadProgress);
                        return;
                    }
                    break;
                case TransferEventKind.End:
                    End(e);
                    break;
            }
        }
        if (_state == State.Sending)
        {
            _operation?.SetProgress(downloadProgress);
        }
    }

    private void ApplyHead(TransferHead head)
    {
        _responseCode = head.StatusCode;
        _responseHeaders = head.Headers;
        _contentLength = head.ContentLength;
        if (head.ContentLength >= 0 && _method != kHttpVerbHEAD && _downloadHandler is { IsDisposed: false } h)
        {
            if (Guarded(() => h.NotifyContentLength((ulong)head.ContentLength)) && h.isOverLimit)
            {
                Finish(WebRequestResult.DataProcessingError, h.error, false);
            }
        }
    }

    private void Deliver(WebTransfer t, int length)
    {
        _downloaded += (ulong)length;
        DownloadHandler? h = _downloadHandler;
        if (h is null || h.IsDisposed)
        {
            t.ReleaseChunk();
            return;
        }
        bool released = false;
        bool goOn;
        try
        {
            if (h.PreallocatedBuffer is { } own)
            {
                // Copied out first so the next chunk can be read while the handler works.
                Buffer.BlockCopy(t.ReadBuffer, 0, own, 0, length);
                t.ReleaseChunk();
                released = true;
                goOn = h.NotifyData(own, length);
            }
            else
            {
                goOn = h.NotifyData(t.ReadBuffer, length);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Finish(WebRequestResult.DataProcessingError, e.Message, false);
            return;
        }
        finally
        {
            if (!released)
            {
                t.ReleaseChunk();
            }
        }
        if (!goOn)
        {
            Finish(WebRequestResult.DataProcessingError, h.error ?? "The download handler stopped receiving", false);
        }
    }

    private void End(TransferEvent e)
    {
        if (e.BodyComplete && _downloadHandler is { IsDisposed: false } h && !Guarded(h.NotifyComplete))
        {
            return;
        }
        Finish(e.Result, e.Error, false);
    }

    // Runs a handler hook; a throwing hook ends the request as a data processing error.
    private bool Guarded(Action hook)
    {
        try
        {
            hook();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Finish(WebRequestResult.DataProcessingError, e.Message, false);
            return false;
        }
    }

    private void Finish(WebRequestResult result, string? error, bool aborted)
    {
        if (_state == State.Done)
        {
            return;
        }
        _state = State.Done;
        _transfer?.Cancel();
        _scheduler?.Remove(this);
        if (_downloadHandler is { IsDisposed: false } h)
        {
            try
            {
                h.NotifyFinished(result, aborted);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                h.SetError(e.Message);
            }
            if (result == WebRequestResult.Success && h.error is { } handlerError)
            {
                result = WebRequestResult.DataProcessingError;
                error = handlerError;
            }
        }
        _result = result;
        _error = error;
        _operation?.Finish();
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_state != State.Created)
        {
            throw new InvalidOperationException("The request has already been sent; it can no longer be changed.");
        }
    }

    private static string CheckMethod(string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsToken(method))
        {
            throw new ArgumentException("'" + method + "' is not a valid method.", nameof(method));
        }
        return method.ToUpperInvariant();
    }

    private static bool IsToken(string s)
    {
        foreach (char c in s)
        {
            if (c <= ' ' || c >= 127 || "\"(),/:;<=>?@[\\]{}".Contains(c))
            {
                return false;
            }
        }
        return s.Length > 0;
    }

    // file://localhost/x names the local /x; a plain file:///x has no host at all.
    private static string LocalPathOf(Uri uri) =>
        uri.IsUnc && string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase) && !OperatingSystem.IsWindows()
            ? Uri.UnescapeDataString(uri.AbsolutePath)
            : uri.LocalPath;
}
