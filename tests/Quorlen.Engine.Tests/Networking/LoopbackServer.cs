/*
 * Accepts connections on a loopback port, reads one request head from each, and hands the socket
 * to the test's responder. The constructor starts the accept loop, which starts a separate task
 * for each connection. A request is queued before its responder runs, so a test that has seen an
 * answer can already find the request in the queue. Disposal cancels the token that the loop and
 * the responders share.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorlen.Engine.Tests.Networking;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 whose answers the test writes byte by byte.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly Func<LoopbackRequest, Socket, CancellationToken, Task> _respond;

    public LoopbackServer(Func<LoopbackRequest, Socket, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + path;

    /// <summary>
    /// The shift term moves the pattern on by one every 256 bytes (byte 0 is 0, byte 256 is 1), so
    /// blocks that are lost or swapped show up in a comparison.
    /// </summary>
    public static byte[] Body(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + (i >> 8))).ToArray();

    /// <summary>
    /// A null length leaves Content-Length out, so only the closing of the connection marks the end
    /// of the body.
    /// </summary>
    public static async Task WriteHeadAsync(Socket s, int code, string reason, long? contentLength, CancellationToken ct, params string[] headers)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {code} {reason}\r\nConnection: close\r\n");
        if (contentLength is { } n)
        {
            sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {n}\r\n");
        }
        foreach (string h in headers)
        {
            sb.Append(h).Append("\r\n");
        }
        sb.Append("\r\n");
        await s.SendAsync(Encoding.ASCII.GetBytes(sb.ToString()), SocketFlags.None, ct);
    }

    public static async Task RespondAsync(Socket s, int code, string reason, byte[] body, CancellationToken ct, params string[] headers)
    {
        await WriteHeadAsync(s, code, reason, body.Length, ct, headers);
        await s.SendAsync(body, SocketFlags.None, ct);
    }

    /// <summary>Closes with a reset instead of an orderly end.</summary>
    public static void Reset(Socket s)
    {
        // Lingering for zero seconds makes Close drop unsent data and send a reset.
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    }

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (!_cts.IsCancellationRequested)
            {
                Socket client = await _listener.AcceptSocketAsync(_cts.Token);
                // Not awaited, so a responder that stalls doesn't hold up the next connection.
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            using (client)
            {
                LoopbackRequest? request = await ReadRequestAsync(client);
                if (request is null)
                {
                    return;
                }
                Requests.Enqueue(request);
                await _respond(request, client, _cts.Token);
                // The responder may have closed the socket itself, as Reset does, and Shutdown
                // would then throw.
                if (client.Connected)
                {
                    client.Shutdown(SocketShutdown.Both);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
        {
        }
    }

    private async Task<LoopbackRequest?> ReadRequestAsync(Socket client) =>
        await HttpRequestHead.ReadAsync(client, _cts.Token) is { } head
            ? new LoopbackRequest(head.Method, head.Target, new Dictionary<string, string>(head.Headers, StringComparer.OrdinalIgnoreCase))
            : null;

    public void Dispose()
    {
        // Cancelling comes first, as it releases responders that wait on the token without end.
        _cts.Cancel();
        _listener.Stop();
        _cts.Dispose();
    }
}
