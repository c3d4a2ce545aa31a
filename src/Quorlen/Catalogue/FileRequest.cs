using Quorlen.Engine;

namespace Quorlen.Catalogue;

/// <summary>
/// A GET of one address into memory, shaped like the engine's web request: what the catalogue
/// and the picture downloader need of one. The transfer runs off the main thread; a task waits
/// on it as a waitable, the catalogue fetch blocks on it. <c>file://</c> addresses are read from
/// disk with a web server's answers (200, or 404 for a missing file).
/// </summary>
internal sealed class FileRequest : IWaitable, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _transfer;
    private long _received;
    private long _length = -1;
    private volatile bool _done;

    private FileRequest(string url)
    {
        this.url = url;
        _transfer = Task.Run(() => RunAsync(url, _cancel.Token));
    }

    public string url { get; }

    public bool isDone => _done;

    /// <summary>No usable answer arrived: unreachable server, reset or broken transfer.</summary>
    public bool isNetworkError { get; private set; }

    public long responseCode { get; private set; }

    public string? error { get; private set; }

    /// <summary>The received body (null after a network error).</summary>
    public byte[]? data { get; private set; }

    public float downloadProgress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }
            long length = Interlocked.Read(ref _length);
            return length > 0 ? Math.Min(1f, Interlocked.Read(ref _received) / (float)length) : 0f;
        }
    }

    bool IWaitable.keepWaiting => !_done;

    /// <summary>Starts a GET of the address.</summary>
    public static FileRequest Get(string url) => new(url);

    /// <summary>Blocks until the transfer has ended (it waits on the transfer, it does not spin).</summary>
    public void WaitForCompletion() => _transfer.Wait();

    public void Dispose()
    {
        if (!_done)
        {
            _cancel.Cancel();
        }
    }

    private async Task RunAsync(string address, CancellationToken cancel)
    {
        try
        {
            var uri = new Uri(address, UriKind.Absolute);
            if (uri.IsFile)
            {
                ReadFile(uri.LocalPath);
            }
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                await ReceiveAsync(uri, cancel).ConfigureAwait(false);
            }
            else
            {
                Fail("Unsupported protocol: " + uri.Scheme);
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UriFormatException or UnauthorizedAccessException)
        {
            Fail(e.Message);
        }
        finally
        {
            _done = true;
        }
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            responseCode = 404;
            error = "HTTP/1.1 404 Not Found";
            data = [];
            return;
        }
        data = File.ReadAllBytes(path);
        responseCode = 200;
    }

    private async Task ReceiveAsync(Uri uri, CancellationToken cancel)
    {
        using HttpResponseMessage response = await s_http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        responseCode = (int)response.StatusCode;
        Interlocked.Exchange(ref _length, response.Content.Headers.ContentLength ?? -1);
        Stream body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            using var received = new MemoryStream();
            byte[] chunk = new byte[ChunkSize];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                received.Write(chunk, 0, n);
                Interlocked.Add(ref _received, n);
            }
            long expected = Interlocked.Read(ref _length);
            if (expected >= 0 && received.Length != expected)
            {
                throw new IOException("The transfer ended after " + received.Length + " of " + expected + " bytes.");
            }
            data = received.ToArray();
        }
        if (responseCode >= 400)
        {
            error = "HTTP/1.1 " + responseCode + " " + response.ReasonPhrase;
        }
    }

    private void Fail(string message)
    {
        isNetworkError = true;
        error = message;
        data = null;
    }
}
