/*
 * Answers HTTP requests from a table of rules that tests fill through Serve, Reset and Truncate.
 * The constructor starts the listener and one background loop, which accepts a connection, reads
 * the request head, notes the path, looks up the rule and writes the reply. Connections are
 * handled one after another, so a client that stalls in its head holds up those behind it. The
 * test and the loop share the rules and the noted paths, hence the concurrent collections. Setting
 * a second rule for a path replaces the first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorlen.Tests.Catalogue;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 answering from a rule per request path (the decoded path
/// without the query): a status and a body, a reset connection, or a body cut short. Unknown
/// paths get 404. Each answer closes its connection. Records every path asked for.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Answer> _rules = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        // Port 0 lets the system pick a free port, so the listener must be started before
        // LocalEndpoint can tell which one it is.
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public int CountOf(string path) => _requests.Count(r => r == path);

    public void Serve(string path, byte[] body, int status = 200) => _rules[path] = new Answer(status, body, Fault.None);

    /// <summary>The connection is reset before any answer.</summary>
    public void Reset(string path) => _rules[path] = new Answer(0, [], Fault.Reset);

    /// <summary>The answer announces the whole body and sends only its first half.</summary>
    public void Truncate(string path, byte[] body) => _rules[path] = new Answer(200, body, Fault.Truncate);

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            try
            {
                // A client that hangs up in mid-answer ends only its own exchange; the loop goes
                // on to the next connection.
                await AnswerAsync(client);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                client.Dispose();
            }
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        NetworkStream stream = client.GetStream();
        string head = await ReadHeadAsync(stream);
        // "GET /a%20b?x=1 HTTP/1.1" gives the target "/a%20b?x=1" and then the path "/a b". A head
        // without a space, such as an empty one, counts as "/".
        string target = head.Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
        int query = target.IndexOf('?', StringComparison.Ordinal);
        string path = Uri.UnescapeDataString(query < 0 ? target : target[..query]);
        // Noted before the rule is looked up, so resets and 404s count in CountOf too.
        _requests.Enqueue(path);
        Answer answer = _rules.GetValueOrDefault(path) ?? new Answer(404, [], Fault.None);
        if (answer.Fault == Fault.Reset)
        {
            // Lingering for zero seconds makes the Dispose in ServeAsync send a reset instead of
            // an orderly close.
            client.Client.LingerState = new LingerOption(true, 0);
            return;
        }
        byte[] header = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {answer.Status} Status\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(header);
        // The half is rounded down: a body of 5 bytes is announced as 5 and 2 are sent.
        int sent = answer.Fault == Fault.Truncate ? answer.Body.Length / 2 : answer.Body.Length;
        await stream.WriteAsync(answer.Body.AsMemory(0, sent));
        if (answer.Fault == Fault.Truncate)
        {
            client.Client.LingerState = new LingerOption(true, 0);
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        // Reading one byte at a time stops exactly at the blank line. A client that closes early
        // makes the read return 0, and the partial head is returned.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
        {
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    public void Dispose()
    {
        // The token ends a pending accept but not an answer under way, so the wait has a limit.
        // The token source goes last because the loop reads it.
        _stop.Cancel();
        _listener.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }

    private enum Fault
    {
        None,
        Reset,
        Truncate,
    }

    private sealed record Answer(int Status, byte[] Body, Fault Fault);
}
