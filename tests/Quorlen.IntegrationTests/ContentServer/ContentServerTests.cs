/*
 * Runs the content server on real loopback sockets and compares what an HTTP client receives with
 * bytes known in advance. A test calls Start, with a fault plan if the server is to misbehave,
 * sends requests built by Get, and checks status, headers and body against _bytes. Plain serving,
 * ranges, links and start failures are covered as well as each fault used here. xUnit makes a new
 * instance per test case, so the folder, the client and the list of servers are never shared
 * between cases.
 */
using System.Net;
using System.Net.Http.Headers;
using Quorlen.ContentServer;

namespace Quorlen.IntegrationTests.ContentServer;

public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// The expected ranges, lengths and halves in the tests follow from this size: the last byte is
    /// 9999 and half a body is 5000 bytes.
    /// </summary>
    private const int Size = 10_000;
    /// <summary>
    /// The name hides System.IO.File within this class, which is why file calls below are written
    /// with their namespace.
    /// </summary>
    private const string File = "ios/production/3/mainapp.zip";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-server-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _bytes = new byte[Size];
    /// <summary>
    /// Servers started by a test, kept so that DisposeAsync can stop them even when the test fails.
    /// </summary>
    private readonly List<ContentServerHost> _servers = [];
    /// <summary>
    /// Requests go straight to loopback, whatever proxy the machine has set. The time limit ends a
    /// test that hangs.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public Task InitializeAsync()
    {
        // A fixed seed gives the same bytes on each run, and random content makes a shifted or
        // damaged range show up in a comparison.
        new Random(3).NextBytes(_bytes);
        Directory.CreateDirectory(Path.Combine(_root, "ios/production/3"));
        System.IO.File.WriteAllBytes(Path.Combine(_root, File), _bytes);
        System.IO.File.WriteAllBytes(Path.Combine(_root, "ios/production/3/empty.txt"), []);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Servers are stopped before their root folder is deleted, so none is still serving a file
        // from it.
        foreach (ContentServerHost server in _servers)
        {
            await server.DisposeAsync();
        }
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Starts a server on the shared root and returns it once it listens. Without a plan it serves
    /// faultlessly, and a test may run several at a time.
    /// </summary>
    private async Task<ContentServerHost> Start(FaultPlan? faults = null)
    {
        // The slow fault gets tiny pauses to keep the tests quick, while a stall of 30 seconds far
        // outlasts the clients' waits of 300 and 500 milliseconds below.
        var server = new ContentServerHost(new ContentServerOptions
        {
            Root = _root,
            Faults = faults ?? FaultPlan.None,
            SlowPause = TimeSpan.FromMilliseconds(1),
            SlowPiece = 4096,
            StallTime = TimeSpan.FromSeconds(30),
        });
        // Listed before it starts, so a server whose start throws is still disposed.
        _servers.Add(server);
        await server.StartAsync();
        return server;
    }

    /// <summary>
    /// Builds a GET for a path relative to the server's address, with a Range header only when one
    /// is given.
    /// </summary>
    private static HttpRequestMessage Get(Uri address, string path, string? range = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(address, path));
        if (range is not null)
        {
            // The header goes out as written, without the client checking or rewriting it, so the
            // server sees exactly the text of the test row.
            request.Headers.TryAddWithoutValidation("Range", range);
        }
        return request;
    }

    /// <summary>
    /// An end past the file is clipped: 9000-20000 yields bytes 9000 to 9999, a thousand of them. A
    /// start at 10000 is past the last byte and gives 416, while several ranges at once or an
    /// unknown unit are ignored and the whole file is sent. Escaped slashes work as separators, but
    /// a path that climbs out of the root gives 404.
    /// </summary>
    public static TheoryData<string, string?, int, string?, int, int> Plain => new()
    {
        // path, Range, status, Content-Range, first byte, length
        { File, null, 200, null, 0, Size },
        { File + "?ran=20240101&k=v", null, 200, null, 0, Size },
        { "ios%2Fproduction%2F3%2Fmainapp.zip?k=v", null, 200, null, 0, Size },
        { File, "bytes=10-19", 206, "bytes 10-19/10000", 10, 10 },
        { File, "bytes=9990-", 206, "bytes 9990-9999/10000", 9990, 10 },
        { File, "bytes=-5", 206, "bytes 9995-9999/10000", 9995, 5 },
        { File, "bytes=9000-20000", 206, "bytes 9000-9999/10000", 9000, 1000 },
        { File, "bytes=10000-", 416, "bytes */10000", 0, 0 },
        { File, "bytes=0-1,5-6", 200, null, 0, Size },
        { File, "items=0-1", 200, null, 0, Size },
        { "ios/production/3/empty.txt", null, 200, null, 0, 0 },
        { "ios/production/3/missing.zip", null, 404, null, 0, 0 },
        { "ios/production/3/", null, 404, null, 0, 0 },
        { "ios%2F..%2F..%2Fetc%2Fpasswd", null, 404, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public async Task Files_ranges_and_queries_are_served_as_a_plain_server_would(string path, string? range, int status, string? contentRange, int first, int length)
    {
        ContentServerHost server = await Start();
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, path, range));
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // A missing header becomes null, so rows that expect none also fail if the server sends
        // one.
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out IEnumerable<string>? v) ? v.Single() : null);
        // Bodies and lengths are compared for successful answers only; for 404 and 416 the status
        // and Content-Range decide.
        if (status is 200 or 206)
        {
            Assert.Equal(_bytes.AsSpan(first, length).ToArray(), body);
            Assert.Equal(length, response.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task The_server_binds_a_free_loopback_port_and_records_what_it_answered()
    {
        ContentServerHost server = await Start();
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.Port);
        // A HEAD answer has no body, yet its Content-Length must tell the size of the file.
        using var head = new HttpRequestMessage(HttpMethod.Head, new Uri(server.BaseAddress, File));
        using HttpResponseMessage response = await _http.SendAsync(head);
        Assert.Equal(Size, response.Content.Headers.ContentLength);
        // Single also proves that one request leaves one record.
        ServedRequest served = Assert.Single(server.Requests);
        Assert.Equal(("HEAD", "/" + File, 200, FaultKind.None), (served.Method, served.Path, served.Status, served.Fault));
    }

    [Theory]
    [InlineData(FaultKind.NotFound, 404)]
    [InlineData(FaultKind.ServerError, 500)]
    [InlineData(FaultKind.Unavailable, 503)]
    public async Task Error_statuses_come_with_an_empty_body(FaultKind fault, int status)
    {
        // The plan applies the fault to each request, so the outcome does not depend on a draw.
        ContentServerHost server = await Start(FaultPlan.Always(fault));
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_is_served_only_for_the_version_If_Range_names()
    {
        ContentServerHost server = await Start();
        using HttpResponseMessage whole = await _http.SendAsync(Get(server.BaseAddress, File));
        EntityTagHeaderValue tag = whole.Headers.ETag!;
        // If-Range needs a strong tag, as a weak one does not promise identical bytes.
        Assert.False(tag.IsWeak);
        Assert.NotNull(whole.Content.Headers.LastModified);

        // The file's own tag and its date both allow the range, which leaves 10000 - 100 = 9900
        // bytes. An unknown tag means the client's part may be of another version, so the whole
        // file comes with 200.
        foreach ((string ifRange, HttpStatusCode status) in new[]
        {
            (tag.Tag, HttpStatusCode.PartialContent),
            (whole.Content.Headers.LastModified!.Value.ToString("r"), HttpStatusCode.PartialContent),
            ("\"other\"", HttpStatusCode.OK),
        })
        {
            using HttpRequestMessage request = Get(server.BaseAddress, File, "bytes=100-");
            // Added unchecked, since one header carries either a quoted tag or a date.
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using HttpResponseMessage response = await _http.SendAsync(request);
            Assert.Equal(status, response.StatusCode);
            Assert.Equal(status == HttpStatusCode.OK ? Size : Size - 100, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    [Fact]
    public async Task Ok_instead_of_partial_labels_the_asked_part_200()
    {
        ContentServerHost server = await Start(FaultPlan.Always(FaultKind.OkInsteadOfPartial));
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File, "bytes=100-199"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Status and headers look like a whole file, and only the length and the bytes reveal that
        // it is a part.
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(_bytes.AsSpan(100, 100).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_wrong_content_range_names_other_bytes_than_those_sent()
    {
        ContentServerHost server = await Start(FaultPlan.Always(FaultKind.WrongContentRange));
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File, "bytes=100-199"));
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The body is bytes 100 to 199 of 10000, but the header claims 101 to 200 of 10001, with
        // all three numbers one too high.
        Assert.Equal(new ContentRangeHeaderValue(101, 200, Size + 1), response.Content.Headers.ContentRange);
        Assert.Equal(_bytes.AsSpan(100, 100).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Ignoring_range_sends_the_whole_file_with_200()
    {
        ContentServerHost server = await Start(FaultPlan.Always(FaultKind.IgnoreRange));
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File, "bytes=100-199"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_reset_connection_fails_the_body_midway()
    {
        ContentServerHost server = await Start(FaultPlan.Always(FaultKind.ResetMidBody));
        // SendAsync reads the body before it returns, so the failure may come from either call and
        // both stand inside the assertion. The exception type is left open.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File));
            await response.Content.ReadAsByteArrayAsync();
        });
    }

    [Theory]
    [InlineData(FaultKind.TruncatedBody, null)]
    [InlineData(FaultKind.TruncatedBody, "bytes=1000-2999")]
    [InlineData(FaultKind.ExtraBytes, null)]
    [InlineData(FaultKind.ExtraBytes, "bytes=1000-2999")]
    [InlineData(FaultKind.FlippedByte, null)]
    [InlineData(FaultKind.Slow, null)]
    public async Task Damaged_bodies_end_cleanly_and_only_their_bytes_tell(FaultKind fault, string? range)
    {
        ContentServerHost server = await Start(FaultPlan.Always(fault));
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File, range));
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // The range 1000-2999 includes both ends, so it covers 2000 bytes from offset 1000.
        byte[] asked = range is null ? _bytes : _bytes.AsSpan(1000, 2000).ToArray();

        Assert.True(response.IsSuccessStatusCode);
        switch (fault)
        {
            case FaultKind.TruncatedBody:
                // A chunked body states no length, so the client takes the early end as a normal
                // one and no exception is raised.
                Assert.True(response.Headers.TransferEncodingChunked);
                // Half of what was asked arrives: 5000 bytes of the whole file, or 1000 of the
                // range.
                Assert.Equal(asked.AsSpan(0, asked.Length / 2).ToArray(), body);
                break;
            case FaultKind.ExtraBytes:
                Assert.True(response.Headers.TransferEncodingChunked);
                // The asked bytes come first and intact, followed by 64 more.
                Assert.Equal(asked.Length + 64, body.Length);
                Assert.Equal(asked, body.AsSpan(0, asked.Length).ToArray());
                break;
            case FaultKind.FlippedByte:
                Assert.Equal(asked.Length, body.Length);
                // The length is right and exactly one position differs, so only a comparison or a
                // checksum can notice it.
                Assert.Single(Enumerable.Range(0, body.Length), i => body[i] != asked[i]);
                break;
            // The slow fault changes the timing alone, so the body must be complete and equal.
            default:
                Assert.Equal(asked, body);
                break;
        }
    }

    [Fact]
    public async Task A_stalled_server_sends_nothing_until_the_client_gives_up()
    {
        ContentServerHost server = await Start(FaultPlan.Always(FaultKind.Stall));
        // A client of its own with a short limit, as the shared one would wait 20 seconds.
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        // HttpClient reports its timeout as a TaskCanceledException, which is an
        // OperationCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.GetAsync(new Uri(server.BaseAddress, File)));
    }

    [Fact]
    public async Task A_server_stalled_mid_body_sends_the_headers_and_half_the_bytes()
    {
        ContentServerHost server = await Start(FaultPlan.Always(FaultKind.StallMidBody));
        using HttpResponseMessage response = await _http.SendAsync(Get(server.BaseAddress, File), HttpCompletionOption.ResponseHeadersRead);
        // The headers promise the full 10000 bytes although half of them never arrive. They can be
        // read already because SendAsync was told not to wait for the body.
        Assert.Equal(Size, response.Content.Headers.ContentLength);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[Size];
        int got = 0;
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        // The loop has no exit of its own: once the server falls silent, the 500 millisecond token
        // cancels the pending read and the exception ends it.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            while (true)
            {
                // Reads may return pieces of any size, so they are added up and each goes behind
                // the last.
                got += await body.ReadAsync(buffer.AsMemory(got), wait.Token);
            }
        });
        Assert.Equal(Size / 2, got);
        // Stopping the server ends a stalled answer at once.
        await server.StopAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Shares_are_drawn_per_request_and_a_seed_repeats_a_run()
    {
        // A fault is written as kind, share and path ending: about half of the .zip requests get
        // 503 and all .txt requests get 404.
        var plan = FaultPlan.Parse(["503:0.5:.zip", "404:1:.txt"], seed: 11);
        ContentServerHost first = await Start(plan);
        // The second server gets a plan parsed anew from the same text and seed, so that its draws
        // start from the beginning as well.
        ContentServerHost second = await Start(FaultPlan.Parse(["503:0.5:.zip", "404:1:.txt"], seed: 11));

        // Sends 200 requests one after another and joins their status codes. Waiting for each
        // answer keeps the order of the draws fixed, and without that two runs could not be
        // compared.
        async Task<string> Run(ContentServerHost server)
        {
            var codes = new List<int>();
            for (int i = 0; i < 200; i++)
            {
                using HttpResponseMessage r = await _http.GetAsync(new Uri(server.BaseAddress, File + "?ran=" + (i % 50)));
                codes.Add((int)r.StatusCode);
            }
            return string.Join(",", codes);
        }

        string a = await Run(first);
        Assert.Equal(a, await Run(second));
        int failures = a.Split(',').Count(c => c == "503");
        // With a share of 0.5, about 100 of 200 requests fail. The wide range only rules out a
        // share that is ignored or drawn once for all.
        Assert.InRange(failures, 60, 140);
        // The .txt rule must not reach the .zip path, and the request below shows that it does
        // work on its own ending.
        Assert.DoesNotContain("404", a, StringComparison.Ordinal);
        using HttpResponseMessage text = await _http.GetAsync(new Uri(first.BaseAddress, "ios/production/3/empty.txt"));
        Assert.Equal(HttpStatusCode.NotFound, text.StatusCode);
    }

    /// <summary>
    /// The first has no share, the second a share above 1, and the third names an unknown kind.
    /// </summary>
    [Theory]
    [InlineData("reset")]
    [InlineData("503:2")]
    [InlineData("nothing:0.5")]
    public void Faults_written_wrongly_are_refused(string fault) =>
        Assert.Throws<FormatException>(() => FaultPlan.Parse([fault], 0));

    public static TheoryData<string, string, bool> Links => new()
    {
        // link below the tree, where it points, served
        { "ios/passwd", "outside file", false },
        { "ios/outside", "outside folder", false },
        { "ios/again.zip", "inside file", true },
        { "ios/same", "inside folder", true },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_link_is_followed_only_while_it_stays_inside_the_tree(string link, string target, bool served)
    {
        // A sibling of the served root rather than a folder in it, so that a link there really
        // leaves the tree.
        string outside = Path.Combine(Path.GetTempPath(), "quorlen-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        System.IO.File.WriteAllText(Path.Combine(outside, "secret.txt"), "root:x:0:0");
        try
        {
            string at = Path.Combine(_root, link);
            switch (target)
            {
                case "outside file":
                    System.IO.File.CreateSymbolicLink(at, Path.Combine(outside, "secret.txt"));
                    break;
                case "outside folder":
                    Directory.CreateSymbolicLink(at, outside);
                    break;
                case "inside file":
                    System.IO.File.CreateSymbolicLink(at, Path.Combine(_root, File));
                    break;
                default:
                    Directory.CreateSymbolicLink(at, Path.Combine(_root, "ios/production/3"));
                    break;
            }
            ContentServerHost server = await Start();
            // A link to a folder is tested through a file below it, while a link to a file is
            // requested itself.
            string path = target switch
            {
                "outside folder" => link + "/secret.txt",
                "inside folder" => link + "/mainapp.zip",
                _ => link,
            };
            using HttpResponseMessage answer = await _http.SendAsync(Get(server.BaseAddress, path));

            Assert.Equal(served ? HttpStatusCode.OK : HttpStatusCode.NotFound, answer.StatusCode);
            byte[] body = await answer.Content.ReadAsByteArrayAsync();
            // A refused link answers with an empty body, so nothing of the outside file gets
            // through.
            Assert.Equal(served ? _bytes : [], body);
        }
        finally
        {
            // Only the outside folder is removed here; the link lies in the served root and goes
            // with it in DisposeAsync.
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// The word busy is a marker that the test replaces with a port already in use; the other value
    /// is passed on as it is.
    /// </summary>
    public static TheoryData<string, string> StartFaults => new()
    {
        { "busy", "Cannot listen on 127.0.0.1:" },
        { "99999", "The port 99999 is not one from 0 to 65535." },
    };

    [Theory]
    [MemberData(nameof(StartFaults))]
    public async Task A_port_that_cannot_be_used_is_one_line_and_a_failing_exit(string port, string message)
    {
        // Holds its port for the whole test, so a second server asking for the same one must fail
        // to listen.
        ContentServerHost busy = await Start();
        string chosen = port == "busy" ? busy.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) : port;
        // Console.Error belongs to the whole process, so the writer is kept and put back in the
        // finally block, even if Main throws.
        TextWriter before = Console.Error;
        using var errors = new StringWriter();
        Console.SetError(errors);
        int exit;
        try
        {
            // Main runs inside the test process. It returns here because the start fails, and its
            // result is what a shell would see as the exit code.
            exit = Quorlen.ContentServer.Program.Main(["--root", _root, "--port", chosen]);
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(2, exit);
        string text = errors.ToString();
        Assert.StartsWith(message, text, StringComparison.Ordinal);
        // One non-empty line means the user gets a plain message and no stack trace.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(FaultKind.PortalPage, "text/html")]
    [InlineData(FaultKind.EndlessBody, "application/octet-stream")]
    public async Task Hostile_answers_are_200_with_a_portal_page_or_a_body_that_does_not_end(FaultKind fault, string type)
    {
        // The request below asks for the headers only, because waiting for the full body would
        // never finish with the endless one.
        ContentServerHost server = await Start(FaultPlan.Always(fault));
        using HttpResponseMessage answer = await _http.SendAsync(Get(server.BaseAddress, File), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(type, answer.Content.Headers.ContentType!.MediaType);
        await using Stream body = await answer.Content.ReadAsStreamAsync();
        var piece = new byte[64 * 1024];
        long read = 0;
        int n;
        // Stops at the end of the body or once 40000 bytes have been counted, four times the real
        // file, so the endless body cannot hold the test.
        while ((n = await body.ReadAsync(piece)) > 0 && read < 4 * Size)
        {
            read += n;
        }
        // The endless body must reach that limit, while the portal page has to end by itself below
        // 10000 bytes. The count is shown on failure.
        Assert.True(fault == FaultKind.EndlessBody ? read >= 4 * Size : read < Size, read.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
