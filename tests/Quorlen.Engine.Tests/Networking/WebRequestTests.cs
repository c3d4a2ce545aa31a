/*
 * Runs web requests against a loopback server or files on disk, and checks the result, error text,
 * status and what the handler received. A test normally sends a request and then calls Complete,
 * which runs the host until the request is done, because the handler is called on the thread that
 * runs the host. Serving gives fixed answers, while tests that need a stalled, endless or broken
 * connection write to the socket themselves. Each test has its own host and its own directory
 * below that host's root.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Quorlen.Engine.Networking;

namespace Quorlen.Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Bounds each wait in real time, so a request that hangs fails its test instead of blocking
    /// the run.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);
    private readonly TestHost _host = new();
    private readonly string _dir;

    public WebRequestTests()
    {
        _dir = Path.Combine(_host.Root, "files");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => _host.Dispose();

    private string FileUrl(string name) => new Uri(Path.Combine(_dir, name)).AbsoluteUri;

    private string WriteFixture(string name, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(_dir, name), content);
        return FileUrl(name);
    }

    private void Complete(WebRequest request) =>
        Assert.True(_host.Host.RunUntilRealtime(() => request.isDone, s_wait), "the request did not end");

    // Answers every path the same way: the whole body, with its length.
    private static LoopbackServer Serving(int code, string reason, byte[] body, params string[] headers) =>
        new((_, s, ct) => LoopbackServer.RespondAsync(s, code, reason, body, ct, headers));

    [Fact]
    public void A_buffer_download_over_http_keeps_the_body_headers_and_status()
    {
        using LoopbackServer server = Serving(200, "OK", Encoding.UTF8.GetBytes("\uFEFFhello, world"), "X-Test: yes");
        using WebRequest request = WebRequest.Get(server.Url("/a/b%2Fc.txt?ran=1"));
        // An empty value must still go out as a header; the server's record is checked for it
        // below.
        request.SetRequestHeader("Accept-Encoding", "");
        request.SetRequestHeader("X-Custom", "42");
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("hello, world", request.downloadHandler!.text);
        // The byte order mark takes three bytes in UTF-8 and the text twelve, so data holds 15
        // bytes while text drops the mark.
        Assert.Equal(15, request.downloadHandler.data!.Length);
        Assert.Equal(15ul, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("15", request.GetResponseHeaders()!["Content-Length"]);
        Assert.True(request.downloadHandler.isDone);

        LoopbackRequest seen = Assert.Single(server.Requests);
        // The escaped slash must reach the server still escaped, since decoding it would change
        // the path.
        Assert.Equal(("GET", "/a/b%2Fc.txt?ran=1"), (seen.Method, seen.Path));
        Assert.Equal("", seen.Headers["Accept-Encoding"]);
        Assert.Equal("42", seen.Headers["X-Custom"]);
    }

    public static TheoryData<string> Sources => ["http", "file"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_script_handler_gets_the_length_then_every_chunk_in_order_on_the_main_thread_then_the_end(string source)
    {
        byte[] body = LoopbackServer.Body(10_000);
        using LoopbackServer server = Serving(200, "OK", body);
        // Both sources have to give the handler the same sequence, so the checks below don't
        // depend on which one is used.
        string url = source == "http" ? server.Url("/big") : WriteFixture("big.bin", body);
        var handler = new RecordingHandler(1000);
        using var request = new WebRequest(url, "GET", handler);
        // Set before sending, so that the handler can notice if isDone turns true while notices
        // are still coming in.
        handler.Request = request;
        bool doneSeenByCompletion = false;
        // Notes whether "complete" was already the last notice when the event fired, which fixes
        // the order: handler first, then completion callbacks.
        request.SendWebRequest().completed += _ => doneSeenByCompletion = handler.Calls[^1] == "complete";
        Complete(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        // The number of chunks can vary between runs, but the recorder merges repeats, so three
        // entries are expected however the body was split.
        Assert.Equal(["length", "data", "complete"], handler.Calls);
        Assert.Equal(10_000ul, handler.AnnouncedLength);
        Assert.Equal(body, handler.Body);
        Assert.All(handler.ChunkLengths, n => Assert.InRange(n, 1, 1000));
        // The host is run from this thread, so a set with just this id shows that no notice came
        // from a background thread.
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
        Assert.False(handler.SawDoneWhileReceiving);
        Assert.True(doneSeenByCompletion);
    }

    /// <summary>
    /// The file has 100 bytes, numbered 0 to 99. A last byte past the end is cut back, so 95-500
    /// gives the 5 bytes 95 to 99, and -3 means the final three, 97 to 99. A start at 100 lies
    /// beyond the file and gives 416 with no body. A range that can't be parsed is ignored, and the
    /// whole file comes back with 200.
    /// </summary>
    public static TheoryData<string?, int, int, int, string?> FileRanges => new()
    {
        // Range header, status, first byte, length, Content-Range
        { null, 200, 0, 100, null },
        { "bytes=10-19", 206, 10, 10, "bytes 10-19/100" },
        { "bytes=90-", 206, 90, 10, "bytes 90-99/100" },
        { "bytes=95-500", 206, 95, 5, "bytes 95-99/100" },
        { "bytes=-3", 206, 97, 3, "bytes 97-99/100" },
        { "bytes=100-", 416, 0, 0, "bytes */100" },
        { "bytes=x-y", 200, 0, 100, null },
    };

    [Theory]
    [MemberData(nameof(FileRanges))]
    public void File_addresses_answer_ranges_like_a_server(string? range, int code, int first, int length, string? contentRange)
    {
        // The address built next has a query, which must not be taken as part of the file name.
        byte[] content = LoopbackServer.Body(100);
        using WebRequest request = WebRequest.Get(WriteFixture("f.bin", content) + "?alt=media");
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(code, request.responseCode);
        Assert.Equal(code < 400 ? WebRequestResult.Success : WebRequestResult.ProtocolError, request.result);
        // For 416 the slice is empty, so data must be an empty array and not null.
        Assert.Equal(content.AsSpan(first, length).ToArray(), request.downloadHandler!.data);
        Assert.Equal(contentRange, request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void A_missing_file_is_a_404_protocol_error()
    {
        using WebRequest request = WebRequest.Get(FileUrl("nowhere%2Fmissing.png"));
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        // There is no server here, yet the error reads like an HTTP status line, so callers can
        // treat both kinds of address alike.
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.True(request.isHttpError);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_http_error_status_is_a_protocol_error_with_its_code_and_body(int code, string reason)
    {
        using LoopbackServer server = Serving(code, reason, Encoding.ASCII.GetBytes("oops"));
        using WebRequest request = WebRequest.Get(server.Url("/x"));
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal("HTTP/1.1 " + code + " " + reason, request.error);
        // The handler still receives the body of an error answer, so a caller can read the
        // server's explanation.
        Assert.Equal("oops", request.downloadHandler!.text);
    }

    [Fact]
    public void A_head_request_reads_the_status_and_headers_only()
    {
        using WebRequest request = WebRequest.Head(WriteFixture("h.bin", new byte[1234]));
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        // The length comes from the file's size, although none of the 1234 bytes are delivered.
        Assert.Equal("1234", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0ul, request.downloadedBytes);
    }

    [Fact]
    public void The_time_out_counts_on_the_host_clock_and_ends_a_silent_server_as_a_connection_error()
    {
        // Never answers; the delay ends when disposal of the server cancels the token.
        using var server = new LoopbackServer((_, _, ct) => Task.Delay(Timeout.Infinite, ct));
        using WebRequest request = WebRequest.Get(server.Url("/silent"));
        request.timeout = 2;
        request.SendWebRequest();
        float sentAt = Time.realtimeSinceStartup;

        Assert.True(_host.RunUntil(() => request.isDone, 10f, 0.25f));
        // The lower bound catches a request that ends early, and the upper one leaves half a
        // second for the step in which the time-out is noticed.
        Assert.InRange(Time.realtimeSinceStartup - sentAt, 2f, 2.5f);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    /// <summary>
    /// The first kind can be caught only by counting bytes as they arrive, whereas the second
    /// already shows in the header.
    /// </summary>
    public static TheoryData<string> OverLongBodies => ["endless without a length", "announced too long"];

    [Theory]
    [MemberData(nameof(OverLongBodies))]
    public void A_body_longer_than_the_handler_allows_ends_the_request_without_holding_it(string kind)
    {
        using var server = new LoopbackServer(async (_, s, ct) =>
        {
            // The announced length is 2^40 bytes, far over the limit set below; null sends no
            // length at all.
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", kind == "announced too long" ? 1L << 40 : null, ct);
            var piece = new byte[64 * 1024];
            // Runs until a send fails because the client has gone, or until the server is
            // disposed. ServeAsync swallows either exception.
            while (!ct.IsCancellationRequested)
            {
                await s.SendAsync(piece, SocketFlags.None, ct);
            }
        });
        using WebRequest request = WebRequest.Get(server.Url("/endless"));
        // 1 << 20 is 1048576, the number expected in the error text.
        request.downloadHandler!.maxBodyLength = 1 << 20;
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("longer than the 1048576 bytes allowed", request.error, StringComparison.Ordinal);
        Assert.True(request.downloadHandler.isOverLimit);
        // What was received stays readable, but it must not have grown past the limit.
        Assert.True(request.downloadHandler.data!.Length <= 1 << 20);
    }

    [Fact]
    public void A_connection_reset_mid_body_is_a_connection_error_after_the_chunks_that_arrived()
    {
        // The reset waits until the first bytes were taken, since a reset may drop unread data.
        var taken = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, s, ct) =>
        {
            // Announces far more than the 3000 bytes that follow, so the body is still incomplete
            // when the reset comes.
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", 100_000, ct);
            await s.SendAsync(new byte[3000], SocketFlags.None, ct);
            await taken.Task.WaitAsync(ct);
            LoopbackServer.Reset(s);
        });
        var handler = new RecordingHandler(1024);
        using var request = new WebRequest(server.Url("/cut"), "GET", handler);
        request.SendWebRequest();
        // Waits for exactly the bytes sent before letting the server reset, which makes the length
        // check below exact.
        Assert.True(_host.Host.RunUntilRealtime(() => request.downloadedBytes == 3000, s_wait));
        taken.SetResult();
        Complete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Connection reset by peer", request.error);
        // The head had arrived before the connection broke, so its status is kept even though the
        // result is a connection error.
        Assert.Equal(200, request.responseCode);
        Assert.Equal(3000, handler.Body.Length);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void An_unreachable_port_is_a_connection_error()
    {
        // Taking a free port and giving it back yields a number on which this test has no
        // listener.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using WebRequest request = WebRequest.Get("http://127.0.0.1:" + port + "/");
        request.SendWebRequest();
        Complete(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        // No answer came, so there is no status, and the code stays 0.
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void Abort_ends_at_once_and_no_chunk_arrives_afterwards()
    {
        using var server = new LoopbackServer(async (_, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", 1_000_000, ct);
            while (!ct.IsCancellationRequested)
            {
                // A thousand such pieces at 5 ms or more apart take at least five seconds, so the
                // abort falls well inside the body.
                await s.SendAsync(new byte[1000], SocketFlags.None, ct);
                await Task.Delay(5, ct);
            }
        });
        var handler = new RecordingHandler(512);
        using var request = new WebRequest(server.Url("/stream"), "GET", handler);
        request.SendWebRequest();
        Assert.True(_host.Host.RunUntilRealtime(() => handler.ChunkLengths.Count > 0, s_wait));

        request.Abort();
        // No frame runs between Abort and this check, so the request has to end within the call
        // itself.
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        int received = handler.ChunkLengths.Count;
        // The condition is never met, so the host runs for the full 150 ms, giving a late chunk
        // the chance to show up.
        _host.Host.RunUntilRealtime(() => false, TimeSpan.FromMilliseconds(150));
        Assert.Equal(received, handler.ChunkLengths.Count);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void A_file_handler_writes_the_target_only_when_the_request_succeeds()
    {
        byte[] body = LoopbackServer.Body(200_000);
        // The "out" directory doesn't exist yet, so the download has to create it.
        string target = Path.Combine(_dir, "out", "file.bin");
        // The block disposes the request before the target is read back.
        using (var request = new WebRequest(WriteFixture("src.bin", body), "GET", new DownloadHandlerFile(target)))
        {
            request.SendWebRequest();
            Complete(request);
            Assert.Equal(WebRequestResult.Success, request.result);
        }
        Assert.Equal(body, File.ReadAllBytes(target));

        using LoopbackServer server = Serving(404, "Not Found", Encoding.ASCII.GetBytes("error page"));
        using (var failing = new WebRequest(server.Url("/gone"), "GET", new DownloadHandlerFile(target)))
        {
            failing.SendWebRequest();
            Complete(failing);
            Assert.Equal(WebRequestResult.ProtocolError, failing.result);
        }
        // The target must still hold the first download, not the error page.
        Assert.Equal(body, File.ReadAllBytes(target));
        // A single name also shows that neither download left a temporary file beside the target.
        Assert.Equal(["file.bin"], Directory.GetFiles(Path.Combine(_dir, "out")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Disposing_a_running_file_download_stops_writing_and_keeps_the_part_unless_told_to_remove_it(bool removeFileOnAbort, bool partKept)
    {
        using var server = new LoopbackServer(async (_, s, ct) =>
        {
            await LoopbackServer.WriteHeadAsync(s, 200, "OK", 1_000_000, ct);
            await s.SendAsync(new byte[5000], SocketFlags.None, ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        string target = Path.Combine(_dir, "partial.bin");
        var handler = new DownloadHandlerFile(target) { removeFileOnAbort = removeFileOnAbort };
        // Not a using declaration, because disposing in mid-download is the step under test.
        var request = new WebRequest(server.Url("/half"), "GET", handler);
        request.SendWebRequest();
        // All 5000 bytes must be counted before disposal, or the file length checked below would
        // depend on timing.
        Assert.True(_host.Host.RunUntilRealtime(() => request.downloadedBytes == 5000, s_wait));

        request.Dispose();
        Assert.True(handler.isDone);
        Assert.Equal(partKept, File.Exists(target));
        if (partKept)
        {
            Assert.Equal(5000, new FileInfo(target).Length);
        }
        // Counts the whole directory, so a leftover under another name would fail the test too.
        Assert.Equal(partKept ? 1 : 0, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_task_can_yield_the_send_and_resumes_once_the_request_is_done()
    {
        string url = WriteFixture("t.txt", Encoding.UTF8.GetBytes("ok"));
        string? seen = null;
        IEnumerator Fetch()
        {
            using WebRequest request = WebRequest.Get(url);
            yield return request.SendWebRequest();
            // Runs after the yield but still inside the using scope, so the handler's text is read
            // before the request is disposed.
            seen = request.result + ":" + request.downloadHandler!.text;
        }
        // Coroutines are started on a component, and Fetcher exists just to provide one.
        new GameObject("fetcher").AddComponent<Fetcher>().StartCoroutine(Fetch());
        Assert.True(_host.Host.RunUntilRealtime(() => seen is not null, s_wait));
        Assert.Equal("Success:ok", seen);
    }

    [Fact]
    public void WaitForCompletion_blocks_until_the_body_was_handed_over()
    {
        byte[] body = LoopbackServer.Body(300_000);
        var handler = new RecordingHandler(4096);
        using var request = new WebRequest(WriteFixture("w.bin", body), "GET", handler);
        request.SendWebRequest();
        // The test runs no frames itself, so this call must hand the chunks to the handler before
        // it returns.
        request.WaitForCompletion();

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(body, handler.Body);
    }

    [Fact]
    public void Shutting_the_host_down_aborts_what_is_still_running()
    {
        using var server = new LoopbackServer((_, _, ct) => Task.Delay(Timeout.Infinite, ct));
        using WebRequest request = WebRequest.Get(server.Url("/never"));
        request.SendWebRequest();
        // No frame follows, so the abort has to be recorded while the host is being disposed.
        _host.Host.Dispose();
        Assert.Equal("Request aborted", request.error);
    }

    /// <summary>
    /// A bad address doesn't throw from Get or SendWebRequest; it ends the request with an error,
    /// so callers have one way to handle failure.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.invalid/x", "Unsupported protocol: ftp")]
    [InlineData("not an address", "Cannot parse the address: not an address")]
    public void Addresses_the_engine_cannot_fetch_end_as_connection_errors(string url, string error)
    {
        using WebRequest request = WebRequest.Get(url);
        request.SendWebRequest();
        Complete(request);
        Assert.Equal((WebRequestResult.ConnectionError, error), (request.result, request.error));
    }

    [Fact]
    public void Header_values_with_line_breaks_are_refused()
    {
        using WebRequest request = WebRequest.Get("http://127.0.0.1/");
        // A line break would let the value start a second header, so it is refused when set,
        // before anything is sent. The name below fails because header names can't contain spaces.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-Injected: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "1"));
    }

    private sealed class Fetcher : MonoBehaviour
    {
    }
}
