using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Quorlen.Engine.Networking;

/// <summary>
/// The off-main-thread half of a web request. It fetches the answer (HTTP through one shared
/// client, or a file) and queues its head, body chunks and end for the main thread. Only one chunk
/// waits at a time: the next read starts when the main thread has taken the previous one, so a
/// transfer holds its read buffer and the handler's buffer, never the body.
/// </summary>
internal sealed class WebTransfer
{
    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    private readonly ConcurrentQueue<TransferEvent> _events = new();
    private readonly SemaphoreSlim _chunkFree = new(1, 1);
    private readonly ManualResetEventSlim _arrived = new(false);
    private readonly CancellationTokenSource _cts = new();
    private readonly Lock _gate = new();
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action _pump;
    private readonly int _chunkSize;
    private readonly bool _discardBody;
    private int _pumpPosted;
    private bool _ended;

    public WebTransfer(MainThreadDispatcher dispatcher, Action pump, int chunkSize, bool discardBody)
    {
        _dispatcher = dispatcher;
        _pump = pump;
        _chunkSize = chunkSize;
        _discardBody = discardBody;
        ReadBuffer = discardBody ? [] : new byte[chunkSize];
    }

    /// <summary>Holds the chunk of the last Chunk event until <see cref="ReleaseChunk"/>.</summary>
    public byte[] ReadBuffer { get; }

    /// <summary>Set whenever an event was queued; a blocking wait sleeps on it.</summary>
    public WaitHandle Arrived => _arrived.WaitHandle;

    public void StartHttp(Uri uri, string method, IReadOnlyDictionary<string, string> headers) =>
        Run(ct => FetchHttpAsync(uri, method, headers, ct));

    public void StartFile(string path, string method, string? range) =>
        Run(ct => FetchFileAsync(path, method, range, ct));

    /// <summary>Ends at once with the given outcome, without any transfer.</summary>
    public void StartFailed(WebRequestResult result, string error) => Run(_ =>
    {
        End(result, error, false);
        return Task.CompletedTask;
    });

    // Main thread: the next event, in arrival order.
    public bool TryTake(out TransferEvent e)
    {
        _arrived.Reset();
        return _events.TryDequeue(out e);
    }

    public bool HasEvents => !_events.IsEmpty;

    /// <summary>Main thread: the pump is about to run; later events post it again.</summary>
    public void BeginPump() => Volatile.Write(ref _pumpPosted, 0);

    /// <summary>Main thread: events are left over; look at them next frame.</summary>
    public void Repost() => PostPump();

    /// <summary>Main thread: the chunk in <see cref="ReadBuffer"/> was taken; the next read may start.</summary>
    public void ReleaseChunk() => _chunkFree.Release();

    /// <summary>Stops the transfer; nothing it still queues is looked at.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            if (!_ended)
            {
                _cts.Cancel();
            }
        }
    }

    private void Run(Func<CancellationToken, Task> fetch)
    {
        CancellationToken ct = _cts.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                await fetch(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Aborted, disposed or timed out: the main thread has already settled the outcome.
            }
            catch (Exception e)
            {
                End(WebRequestResult.ConnectionError, Describe(e), false);
            }
            finally
            {
                lock (_gate)
                {
                    _ended = true;
                    _cts.Dispose();
                }
            }
        }, CancellationToken.None);
    }

    private async Task FetchHttpAsync(Uri uri, string method, IReadOnlyDictionary<string, string> headers, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), uri);
        foreach ((string name, string value) in headers)
        {
            // A content header has no place on a request without a body; it is left out.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        using HttpResponseMessage response = await s_client.Value
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers.Concat(response.Content.Headers))
        {
            all[h.Key] = string.Join(", ", h.Value);
        }
        int code = (int)response.StatusCode;
        long length = response.Content.Headers.ContentLength ?? -1;
        Queue(new TransferEvent(TransferEventKind.Head, Head: new TransferHead(code, response.ReasonPhrase ?? ReasonOf(code), all, length)));
        if (method != "HEAD")
        {
            Stream body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await StreamAsync(body, -1, ct).ConfigureAwait(false);
            }
        }
        EndWithStatus(code, response.ReasonPhrase ?? ReasonOf(code));
    }

    private async Task FetchFileAsync(string path, string method, string? range, CancellationToken ct)
    {
        (TransferHead head, FileStream? body, long length) = FileResponder.Open(path, method, range);
        Queue(new TransferEvent(TransferEventKind.Head, Head: head));
        if (body is not null)
        {
            await using (body.ConfigureAwait(false))
            {
                await StreamAsync(body, length, ct).ConfigureAwait(false);
            }
        }
        EndWithStatus(head.StatusCode, head.ReasonPhrase);
    }

    private async Task StreamAsync(Stream body, long limit, CancellationToken ct)
    {
        if (_discardBody)
        {
            byte[] scratch = ArrayPool<byte>.Shared.Rent(_chunkSize);
            try
            {
                while (await body.ReadAsync(scratch.AsMemory(0, _chunkSize), ct).ConfigureAwait(false) > 0)
                {
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
            return;
        }
        long remaining = limit < 0 ? long.MaxValue : limit;
        while (remaining > 0)
        {
            await _chunkFree.WaitAsync(ct).ConfigureAwait(false);
            int n = await body.ReadAsync(ReadBuffer.AsMemory(0, (int)Math.Min(_chunkSize, remaining)), ct).ConfigureAwait(false);
            if (n == 0)
            {
                _chunkFree.Release();
                if (limit >= 0)
                {
                    throw new IOException("The file ended before the announced length.");
                }
                return;
            }
            remaining -= n;
            Queue(new TransferEvent(TransferEventKind.Chunk, Length: n));
        }
    }

    private void EndWithStatus(int code, string reason)
    {
        if (code >= 400)
        {
            End(WebRequestResult.ProtocolError, "HTTP/1.1 " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reason, true);
        }
        else
        {
            End(WebRequestResult.Success, null, true);
        }
    }

    private void End(WebRequestResult result, string? error, bool bodyComplete) =>
        Queue(new TransferEvent(TransferEventKind.End, Result: result, Error: error, BodyComplete: bodyComplete));

    private void Queue(TransferEvent e)
    {
        _events.Enqueue(e);
        _arrived.Set();
        PostPump();
    }

    private void PostPump()
    {
        if (Interlocked.Exchange(ref _pumpPosted, 1) == 0)
        {
            _dispatcher.Post(_pump);
        }
    }

    private static string ReasonOf(int code) => ((HttpStatusCode)code).ToString();

    internal static string Describe(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }:
                    return "Cannot resolve destination host";
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable }:
                    return "Cannot connect to destination host";
                case SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted }:
                    return "Connection reset by peer";
                case HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }:
                    return "The connection closed before the whole body arrived";
                case HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError }:
                    return "Unable to complete SSL connection";
            }
        }
        return e.Message;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies arrive as the server sent them: the callers check digests of the raw bytes.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Time-outs are the requests' own, measured on the engine clock.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
