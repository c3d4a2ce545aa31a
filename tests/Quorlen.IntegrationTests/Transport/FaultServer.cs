/*
 * Answers HTTP requests over raw sockets so that transfer tests can meet broken replies an
 * ordinary server would not send. Serve stores a Rule per path; AcceptAsync hands each connection
 * to ServeAsync, which reads one request, records it and lets AnswerAsync choose and send the
 * reply. Tests steer from outside through Serve and Release, and watch Requests and Paused. These
 * cross threads, so shared state sits in concurrent collections, interlocked counters and one task
 * completion source. Dispose cancels the token that the waits share.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorlen.IntegrationTests.Transport;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 for transfer tests: it serves files by path with Range,
/// If-Range and an ETag like a plain static server, and answers the first requests of a path with
/// a chosen fault. Every answer closes its connection.
/// </summary>
internal sealed class FaultServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; Url reads the real
    /// one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Rule> _rules = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> _requests = new();
    /// <summary>
    /// Asynchronous continuations keep Release from running the waiting answers on the caller's
    /// thread.
    /// </summary>
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Only ever goes up: a released answer stays counted.
    /// </summary>
    private int _paused;
    private int _answers;

    private sealed class Rule(byte[] body, string etag, ServerFault fault, int times, bool pause)
    {
        public byte[] Body { get; } = body;
        public string ETag { get; } = etag;
        public ServerFault Fault { get; } = fault;
        public bool Pause { get; } = pause;
        /// <summary>
        /// A field rather than a property, because Interlocked.Decrement needs a reference to it.
        /// </summary>
        public int Times = times;
    }

    /// <summary>
    /// Listening starts before the constructor returns, so Url has a port and an early connection
    /// waits in the backlog.
    /// </summary>
    public FaultServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url(string path) =>
        "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + path;

    /// <summary>
    /// Serves the body at the path; the first <paramref name="times"/> answers get the fault. With
    /// <paramref name="pause"/>, every answer sends half its body and waits for <see cref="Release"/>.
    /// </summary>
    public void Serve(string path, byte[] body, ServerFault fault = ServerFault.None, int times = int.MaxValue, string etag = "\"v1\"", bool pause = false) =>
        _rules[path] = new Rule(body, etag, fault, times, pause);

    /// <summary>
    /// A snapshot in order of arrival, which later requests do not change.
    /// </summary>
    public SeenRequest[] Requests => _requests.ToArray();

    /// <summary>Answers that have sent their first half and are paused or stalled.</summary>
    public int Paused => Volatile.Read(ref _paused);

    /// <summary>Lets every paused answer, and every later one, send the rest.</summary>
    public void Release() => _released.TrySetResult();

    /// <summary>
    /// A repeatable pattern whose second term shifts each 512-byte block: offsets 0 and 256 both
    /// give 0, but 512 gives 1. Data resumed 512 bytes off therefore differs from the expected
    /// body.
    /// </summary>
    public static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)((i * 31) + (i >> 9))).ToArray();

    /// <summary>
    /// Cancelling first ends the accept loop and frees paused or stalled answers, whose sockets
    /// then close.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a paused or stalled answer does not hold up other connections.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            using (client)
            {
                SeenRequest? request = await ReadAsync(client);
                if (request is null)
                {
                    return;
                }
                // Recorded before the answer goes out, so a client that has its reply can already
                // be found in Requests; unknown paths are recorded too.
                _requests.Enqueue(request);
                if (await AnswerAsync(client, request))
                {
                    // An orderly shutdown marks the end of the body for replies without a length.
                    client.Shutdown(SocketShutdown.Both);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    // False when the connection was reset and must not be shut down in order.
    private async Task<bool> AnswerAsync(Socket s, SeenRequest request)
    {
        CancellationToken ct = _stop.Token;
        // Rules are looked up without the query string, while the recorded request keeps it.
        int query = request.Path.IndexOf('?', StringComparison.Ordinal);
        string path = query < 0 ? request.Path : request.Path[..query];
        if (!_rules.TryGetValue(path, out Rule? rule))
        {
            await SendAsync(s, Head(404, "Not Found", 0), ct);
            return true;
        }
        // With times 2 the counter goes to 1, then 0, and both answers get the fault; the third
        // makes it -1 and is served normally. The atomic decrement keeps this exact for parallel
        // requests.
        ServerFault fault = Interlocked.Decrement(ref rule.Times) >= 0 ? rule.Fault : ServerFault.None;
        int answer = Interlocked.Increment(ref _answers);
        // A changing tag is built from the answer number, which is shared by the served paths. A
        // resume carrying the earlier tag in If-Range then no longer matches and gets the whole
        // body.
        string etag = fault == ServerFault.ChangingETag ? "\"v" + answer.ToString(CultureInfo.InvariantCulture) + "\"" : rule.ETag;
        switch (fault)
        {
            case ServerFault.Status404:
            case ServerFault.Status500:
            case ServerFault.Status503:
                int code = fault == ServerFault.Status404 ? 404 : fault == ServerFault.Status500 ? 500 : 503;
                byte[] page = Encoding.ASCII.GetBytes("<html>error " + code.ToString(CultureInfo.InvariantCulture) + "</html>");
                await SendAsync(s, Head(code, "Error", page.Length), ct);
                await s.SendAsync(page, SocketFlags.None, ct);
                return true;
        }

        byte[] file = rule.Body;
        int first = 0;
        int last = file.Length - 1;
        // TryRange alters first and last only on success, so an ignored or refused range leaves
        // them spanning the whole file.
        bool ranged = fault != ServerFault.IgnoreRange && TryRange(request, etag, file.Length, ref first, ref last);
        if (ranged && first >= file.Length)
        {
            await SendAsync(s, Head(416, "Range Not Satisfiable", 0, "Content-Range: bytes */" + file.Length.ToString(CultureInfo.InvariantCulture)), ct);
            return true;
        }
        byte[] body = file.AsSpan(first, last - first + 1).ToArray();
        var head = new StringBuilder();
        head.Append(ranged ? "HTTP/1.1 206 Partial Content\r\n" : "HTTP/1.1 200 OK\r\n");
        head.Append("Connection: close\r\nAccept-Ranges: bytes\r\nETag: ").Append(etag).Append("\r\n");
        if (ranged)
        {
            // Only the header is shifted: "bytes=40-" on 100 bytes announces 41-99 but sends the
            // 60 bytes from 40.
            int shownFirst = fault == ServerFault.WrongContentRange ? first + 1 : first;
            head.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {shownFirst}-{last}/{file.Length}\r\n");
        }
        else if (fault == ServerFault.WrongContentRange)
        {
            // An unranged 200 reply gets a Content-Range as well, claiming to start at byte 1
            // although the body starts at 0.
            head.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes 1-{last}/{file.Length}\r\n");
        }
        byte[] extra = new byte[10];
        switch (fault)
        {
            // The ten extra bytes are counted in Content-Length, so the reply agrees with itself
            // and only the expected size shows the surplus.
            case ServerFault.AnnounceMore:
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length + extra.Length}\r\n");
                body = [.. body, .. extra];
                break;
            case ServerFault.ExtraUnannounced:
                body = [.. body, .. extra];
                break;
            // Without Content-Length the client learns the end only from the closed connection, so
            // a cut body looks complete by itself.
            case ServerFault.NoLength:
            case ServerFault.TruncateUnannounced:
                break;
            default:
                head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
                break;
        }
        head.Append("\r\n");
        await SendAsync(s, head.ToString(), ct);

        // Rounds down, so a body of 5 bytes is cut after 2 and a body of 1 byte sends nothing
        // before the break.
        int half = body.Length / 2;
        switch (fault)
        {
            case ServerFault.Truncate:
            case ServerFault.TruncateUnannounced:
                await s.SendAsync(body.AsMemory(0, half), SocketFlags.None, ct);
                return true;
            // The short delay gives the first half time to reach the client. Linger with zero
            // seconds then makes Close reset the connection, and false stops the caller from
            // shutting down a closed socket.
            case ServerFault.Reset:
                await s.SendAsync(body.AsMemory(0, half), SocketFlags.None, ct);
                await Task.Delay(20, ct);
                s.LingerState = new LingerOption(true, 0);
                s.Close();
                return false;
            // Waits until Dispose cancels the token; Release has no effect on a stall.
            case ServerFault.Stall:
                await s.SendAsync(body.AsMemory(0, half), SocketFlags.None, ct);
                Interlocked.Increment(ref _paused);
                await Task.Delay(Timeout.Infinite, ct);
                return true;
            default:
                // Pausing applies to replies that reach this branch, not to status, truncated,
                // reset or stalled ones. The counter rises after the first half is sent, so a test
                // that sees it knows that half is on its way.
                if (rule.Pause)
                {
                    await s.SendAsync(body.AsMemory(0, half), SocketFlags.None, ct);
                    Interlocked.Increment(ref _paused);
                    await _released.Task.WaitAsync(ct);
                    body = body[half..];
                }
                await s.SendAsync(body, SocketFlags.None, ct);
                return true;
        }
    }

    // A single "bytes=a-b" or "bytes=a-" range, honoured unless If-Range names another version.
    private static bool TryRange(SeenRequest request, string etag, int length, ref int first, ref int last)
    {
        string? range = request.Header("Range");
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            return false;
        }
        // The tag must match exactly, quotes included; otherwise the range is dropped and the
        // whole file goes out with 200.
        if (request.Header("If-Range") is { } ifRange && ifRange != etag)
        {
            return false;
        }
        // A suffix range such as "bytes=-5" has an empty first part and fails to parse, and
        // "bytes=0-1,3-4" splits into three; both are answered with the whole file.
        string[] parts = range[6..].Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int a))
        {
            return false;
        }
        int b = parts[1].Length == 0 ? length - 1 : int.Parse(parts[1], CultureInfo.InvariantCulture);
        first = a;
        // An end past the file is cut back: "bytes=90-200" on 100 bytes gives 90 to 99.
        last = Math.Min(b, length - 1);
        return true;
    }

    /// <summary>
    /// Builds the head of replies that do not come from a rule's body; the final empty line ends
    /// it, so the length must match what the caller sends next.
    /// </summary>
    private static string Head(int code, string reason, int length, string? extra = null) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {code} {reason}\r\nConnection: close\r\nContent-Length: {length}\r\n")
        + (extra is null ? "" : extra + "\r\n") + "\r\n";

    private static async Task SendAsync(Socket s, string text, CancellationToken ct) =>
        await s.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None, ct);

    /// <summary>
    /// Header names are matched without regard to letter case, as HTTP requires; null means no
    /// request head was read, and the connection closes unanswered.
    /// </summary>
    private async Task<SeenRequest?> ReadAsync(Socket client) =>
        await HttpRequestHead.ReadAsync(client, _stop.Token) is { } head
            ? new SeenRequest(head.Target, new Dictionary<string, string>(head.Headers, StringComparer.OrdinalIgnoreCase))
            : null;
}
