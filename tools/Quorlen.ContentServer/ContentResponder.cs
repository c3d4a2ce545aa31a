/*
 * Serves files from one folder tree over HTTP and spoils chosen answers on purpose, so that a
 * client's download code can be tried against bad networks. HandleAsync records the request, maps
 * its path to a file with Resolve, draws a fault and passes both to AnswerAsync. There, some
 * faults replace the answer entirely, while the rest change the status, headers, length or bytes
 * of a normal file answer. Waiting answers also end when the stopping token fires. Requests share
 * only the options, the folder paths and the answer counter.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Quorlen.ContentServer;

/// <summary>Answers one request from the tree, with the fault its plan draws.</summary>
internal sealed class ContentResponder
{
    private const int Piece = 64 * 1024;

    private readonly ContentServerOptions _options;
    private readonly string _root;
    /// <summary>
    /// The root with its own link resolved; RealPath starts here, so resolved files must be
    /// compared with this folder and not with _root.
    /// </summary>
    private readonly string _realRoot;
    private readonly CancellationToken _stopping;
    private readonly Func<ServedRequest, StrongBox<ServedRequest>> _record;
    /// <summary>
    /// Numbers the answers given under ChangingETag; raised with Interlocked because requests can
    /// run at the same time.
    /// </summary>
    private int _answers;

    /// <summary>
    /// The record callback returns a box holding the entry, and HandleAsync replaces the value in
    /// that box as the answer proceeds.
    /// </summary>
    public ContentResponder(ContentServerOptions options, CancellationToken stopping, Func<ServedRequest, StrongBox<ServedRequest>> record)
    {
        _options = options;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Root));
        _realRoot = new DirectoryInfo(_root).ResolveLinkTarget(returnFinalTarget: true) is { } link
            ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(link.FullName))
            : _root;
        _stopping = stopping;
        _record = record;
    }

    /// <summary>
    /// The order matters: a wrong method (405) or an unknown path (404) returns before a fault is
    /// drawn, so such requests do not reach the fault plan.
    /// </summary>
    public async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        bool head = HttpMethods.IsHead(request.Method);
        FaultKind fault = FaultKind.None;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> h in request.Headers)
        {
            headers[h.Key] = h.Value.ToString();
        }
        // Recorded as it arrives (a paused or stalled answer shows status 0 until it ends).
        StrongBox<ServedRequest> entry = _record(new ServedRequest(request.Method, path, request.QueryString.Value ?? "", range, 0, fault, headers));
        try
        {
            if (!head && !HttpMethods.IsGet(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            string? file = Resolve(path);
            if (file is null)
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // The first argument identifies the exact request, for example "GET /a.bin?v=1
            // bytes=0-99"; the second is the path alone. Another range or query therefore gives
            // another key.
            fault = _options.Faults.Choose(request.Method + " " + path + request.QueryString.Value + " " + range, path);
            // Stored before answering, so that a paused or stalled request already shows which
            // fault it was given.
            entry.Value = entry.Value! with { Fault = fault };
            await AnswerAsync(context, file, range, head, fault).ConfigureAwait(false);
        }
        finally
        {
            // Runs as well when the client leaves and a write throws, so the entry still receives
            // the status the response had by then.
            entry.Value = entry.Value! with { Status = response.StatusCode, Fault = fault };
        }
    }

    // The path below the root; "%2F" counts as "/" (storage back-ends address objects so), and
    // nothing outside the tree is served.
    private string? Resolve(string requestPath)
    {
        string relative;
        try
        {
            relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        }
        catch (UriFormatException)
        {
            return null;
        }
        // Checked after unescaping, so an encoded separator is seen too: "/a%2F..%2Fb" becomes
        // "a/../b" and is refused.
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || relative.Split('/').Contains(".."))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        // The separator at the end of the prefix matters: without it, a root of /srv/tree would
        // also match /srv/tree-old/file.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }
        // A link is followed only while it stays inside the tree.
        string? real = RealPath(relative);
        // The resolved path is returned, so the file that is opened is the one that was checked.
        return real is not null && real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(real) ? real : null;
    }

    // The path with every link along it resolved, or null when one cannot be.
    private string? RealPath(string relative)
    {
        // Walks down one segment at a time, and a link's target becomes the base for the next
        // segment. If "a" links to "c" in the same folder, "a/b.bin" ends as c/b.bin below the
        // real root.
        string current = _realRoot;
        foreach (string part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null)
                {
                    return null;
                }
                next = Path.GetFullPath(target.FullName);
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Works in two stages: faults that need no file content answer and return in the first switch,
    /// then the file is opened and the remaining faults bend a normal answer.
    /// </summary>
    private async Task AnswerAsync(HttpContext context, string file, string? range, bool head, FaultKind fault)
    {
        HttpResponse response = context.Response;
        switch (fault)
        {
            case FaultKind.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case FaultKind.ServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case FaultKind.Unavailable:
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            case FaultKind.Stall:
                await StallAsync(context).ConfigureAwait(false);
                return;
            case FaultKind.PortalPage:
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentType = "text/html; charset=utf-8";
                await response.WriteAsync(PortalPage, context.RequestAborted).ConfigureAwait(false);
                return;
            case FaultKind.EndlessBody:
                await EndlessAsync(context, head).ConfigureAwait(false);
                return;
        }

        // The sharing flags let other code rewrite or delete the file while it is being sent. A
        // buffer size of 1 turns off the stream's own buffering, as the loop below reads in large
        // pieces already.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long size = stream.Length;
        long first = 0;
        long last = -1;
        RangeKind kind = fault == FaultKind.IgnoreRange ? RangeKind.None : ParseRange(range, size, out first, out last);
        // Like a static server: the file's validators, and a range only for the version If-Range names.
        DateTime modified = File.GetLastWriteTimeUtc(file);
        // Size and write time in hex, so a 255-byte file gives "ff-" and then the ticks. Under
        // ChangingETag a running number is added, so an If-Range holding an earlier tag no longer
        // matches and the whole file is sent.
        string etag = "\"" + size.ToString("x", CultureInfo.InvariantCulture) + "-" + modified.Ticks.ToString("x", CultureInfo.InvariantCulture)
            + (fault == FaultKind.ChangingETag ? "-" + Interlocked.Increment(ref _answers).ToString(CultureInfo.InvariantCulture) : "") + "\"";
        // Cut to whole seconds, because an HTTP date carries no fractions.
        string lastModified = HeaderUtilities.FormatDate(new DateTimeOffset(modified.Ticks - (modified.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero));
        response.Headers.ETag = etag;
        response.Headers.LastModified = lastModified;
        string ifRange = context.Request.Headers.IfRange.ToString();
        // The validator must match the text of one of the two headers exactly. This also drops an
        // unsatisfiable range, so a client with an outdated copy gets the whole file and not a
        // 416.
        if (kind != RangeKind.None && ifRange.Length > 0 && ifRange != etag && ifRange != lastModified)
        {
            kind = RangeKind.None;
        }
        // Resets the bounds that ParseRange may have set before If-Range cancelled the range. For
        // an empty file last is -1, which makes the length below 0.
        if (kind == RangeKind.None)
        {
            first = 0;
            last = size - 1;
        }
        if (kind == RangeKind.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
            response.ContentLength = 0;
            return;
        }
        // Both ends are inclusive: 100 to 199 is 100 bytes.
        long length = last - first + 1;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        response.StatusCode = kind == RangeKind.Satisfiable ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        if (kind == RangeKind.Satisfiable)
        {
            response.Headers.ContentRange = ContentRange(first, last, size);
        }
        switch (fault)
        {
            // Only the status and header change; the body is still just the requested part, which
            // a client trusting the 200 would take for the whole file.
            case FaultKind.OkInsteadOfPartial:
                response.StatusCode = StatusCodes.Status200OK;
                response.Headers.ContentRange = default;
                break;
            // With bytes 0-99 of 1000 the header says "bytes 1-100/1001", while the body still
            // holds 0-99. A request without a range gets a 206 as well.
            case FaultKind.WrongContentRange:
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = ContentRange(first + 1, last + 1, size + 1);
                break;
        }
        // The first half, rounded down: of 101 bytes 50 go out now. The pause faults send the
        // other 51 once the gate opens; the other three never do.
        long send = fault is FaultKind.TruncatedBody or FaultKind.ResetMidBody or FaultKind.StallMidBody or FaultKind.Pause or FaultKind.PauseNoLength ? length / 2 : length;
        // Bodies that end early or run long are sent without a length, so they end cleanly.
        if (fault is not (FaultKind.TruncatedBody or FaultKind.ExtraBytes or FaultKind.NoLength or FaultKind.PauseNoLength))
        {
            // ResetMidBody and StallMidBody keep the full length, so the client can tell that
            // bytes are missing. AnnounceMore counts the extra bytes that are written at the end.
            response.ContentLength = fault == FaultKind.AnnounceMore ? length + Math.Max(1, _options.ExtraLength) : length;
        }
        if (head)
        {
            return;
        }

        // An offset from the start of the body, not of the file, so the flipped byte falls within
        // a requested range; -1 means that no byte is flipped.
        long flip = fault == FaultKind.FlippedByte && length > 0
            ? (long)(_options.Faults.Draw(file, 0, 97) * length)
            : -1;
        bool slow = fault == FaultKind.Slow;
        // At least one byte, since reading into an empty buffer returns 0 and would end the loop
        // at once.
        var buffer = new byte[slow ? Math.Max(1, _options.SlowPiece) : Piece];
        stream.Position = first;
        long sent = 0;
        CancellationToken aborted = context.RequestAborted;
        while (sent < send)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, send - sent)), aborted).ConfigureAwait(false);
            // The file became shorter after its size was taken.
            if (n == 0)
            {
                break;
            }
            // True only for the piece that holds the chosen byte. With sent at 65536 and flip at
            // 70000, buffer[4464] is changed; XOR with 0xFF inverts its bits, so the value always
            // differs.
            if (flip >= sent && flip < sent + n)
            {
                buffer[flip - sent] ^= 0xFF;
            }
            await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
            sent += n;
            if (slow)
            {
                // Pushes each piece out before the delay; otherwise pieces could gather in the
                // response buffer and arrive together.
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                await Task.Delay(_options.SlowPause, aborted).ConfigureAwait(false);
            }
        }
        switch (fault)
        {
            case FaultKind.ResetMidBody:
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                // The half that was sent arrives before the reset, which may drop unread bytes.
                await Task.Delay(20, aborted).ConfigureAwait(false);
                context.Abort();
                break;
            case FaultKind.StallMidBody:
                // The first half has to reach the client before the silence begins.
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                await StallAsync(context).ConfigureAwait(false);
                break;
            case FaultKind.Pause:
            case FaultKind.PauseNoLength:
                await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stopping))
                {
                    // Waits until the test opens the gate. If the client leaves or the server
                    // stops, the wait throws and the rest is not sent.
                    await _options.Gate.WaitAsync(both.Token).ConfigureAwait(false);
                }
                // The stream already stands just after the first half, so copying simply continues
                // from there.
                await SendAsync(response, stream, buffer, length - send, aborted).ConfigureAwait(false);
                break;
            case FaultKind.ExtraBytes:
            case FaultKind.AnnounceMore:
                var extra = new byte[Math.Max(1, _options.ExtraLength)];
                // Seeded from the fault plan, so repeated runs append the same bytes.
                new Random(_options.Faults.Seed).NextBytes(extra);
                await response.Body.WriteAsync(extra, aborted).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>
    /// Copies up to count bytes from the stream's current position and stops early if the file ends
    /// first.
    /// </summary>
    private static async Task SendAsync(HttpResponse response, Stream stream, byte[] buffer, long count, CancellationToken aborted)
    {
        while (count > 0)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), aborted).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }
            await response.Body.WriteAsync(buffer.AsMemory(0, n), aborted).ConfigureAwait(false);
            count -= n;
        }
    }

    private const string PortalPage = "<!DOCTYPE html><html><head><title>Sign in</title></head><body><p>Sign in to use this network.</p></body></html>\n";

    // 200 without a length and bytes until the client gives up, the server stops or the endless limit.
    private async Task EndlessAsync(HttpContext context, bool head)
    {
        HttpResponse response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        if (head)
        {
            return;
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        var piece = new byte[Piece];
        new Random(_options.Faults.Seed).NextBytes(piece);
        try
        {
            // The limit is checked before each piece, so the total can pass it by less than one
            // piece.
            for (long sent = 0; sent < _options.EndlessLimit; sent += piece.Length)
            {
                await response.Body.WriteAsync(piece, both.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        // Reached after the limit as well as after a cancellation, so the body ends in a dropped
        // connection and not as a complete download.
        context.Abort();
    }

    // Waits until the client gives up, the server stops or the stall time ends; then drops the connection.
    private async Task StallAsync(HttpContext context)
    {
        // Linked to the server's stopping token too, so a long stall does not hold up shutdown.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        try
        {
            await Task.Delay(_options.StallTime, both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        context.Abort();
    }

    private static string ContentRange(long first, long last, long size) =>
        string.Create(CultureInfo.InvariantCulture, $"bytes {first}-{last}/{size}");

    private enum RangeKind
    {
        /// <summary>
        /// Send the whole file with status 200, either because no usable range was asked for or
        /// because it was set aside.
        /// </summary>
        None,
        Satisfiable,
        Unsatisfiable,
    }

    // One range of the "bytes" unit: "a-b", "a-" or "-n". Anything else (several ranges, another
    // unit, bad numbers) is ignored and the whole file is sent, as plain servers do.
    private static RangeKind ParseRange(string? header, long size, out long first, out long last)
    {
        first = 0;
        last = -1;
        if (!RangeHeaderValue.TryParse(header, out RangeHeaderValue? parsed)
            || !string.Equals(parsed.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)
            || parsed.Ranges.Count != 1)
        {
            return RangeKind.None;
        }
        RangeItemHeaderValue item = parsed.Ranges.First();
        if (item.From is null)
        {
            long suffix = item.To ?? 0;
            // "-0" asks for nothing and an empty file has no last bytes, so neither can be met.
            if (suffix == 0 || size == 0)
            {
                return RangeKind.Unsatisfiable;
            }
            // For 1000 bytes, "-500" gives 500 to 999; "-2000" is longer than the file and gives 0
            // to 999.
            first = Math.Max(0, size - suffix);
            last = size - 1;
            return RangeKind.Satisfiable;
        }
        first = item.From.Value;
        // The last valid start is size - 1, so "1000-" fails for 1000 bytes, and any start fails
        // for an empty file.
        if (first >= size)
        {
            return RangeKind.Unsatisfiable;
        }
        // An open or too large end is cut to the last byte: for 1000 bytes, "900-" and "900-5000"
        // both give 900 to 999.
        last = Math.Min(item.To ?? (size - 1), size - 1);
        return RangeKind.Satisfiable;
    }
}
