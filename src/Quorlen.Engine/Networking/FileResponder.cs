/*
 * Turns a path, a method and an optional Range header into a response head plus, when there are
 * bytes to send, an open stream. Open rejects other methods, opens the file, lets ParseRange
 * choose between the whole file, a slice and a refusal, and then builds the headers. A returned
 * stream belongs to the caller, who must dispose it; on the paths that return no body after
 * opening, it is closed here.
 */
using System.Globalization;

namespace Quorlen.Engine.Networking;

/// <summary>
/// Answers <c>file://</c> addresses from disk the way a plain HTTP server would: 200, 206 for a
/// satisfiable byte range, 416 for an unsatisfiable one, 404 for a missing file.
/// </summary>
internal static class FileResponder
{
    /// <summary>The answer's head, and the file opened at the first byte to send (null when there is no body).</summary>
    public static (TransferHead Head, FileStream? Body, long Length) Open(string path, string method, string? range)
    {
        bool head = method == "HEAD";
        if (method != "GET" && !head)
        {
            return (Status(405, "Method Not Allowed"), null, 0);
        }
        FileStream stream;
        try
        {
            // Checked before opening, because opening a directory raises
            // UnauthorizedAccessException, which would be answered as 403 instead of 404.
            if (Directory.Exists(path))
            {
                return (Status(404, "Not Found"), null, 0);
            }
            // Other programs may write, rename or delete the file while it is being sent. IO
            // errors other than a missing file or directory go to the caller.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (Status(404, "Not Found"), null, 0);
        }
        catch (UnauthorizedAccessException)
        {
            return (Status(403, "Forbidden"), null, 0);
        }

        long size = stream.Length;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Accept-Ranges"] = "bytes" };
        int code = 200;
        string reason = "OK";
        long start = 0;
        long length = size;
        // RangeKind.None has no case, so the defaults above stand: status 200 and the whole file.
        switch (ParseRange(range, size, out long first, out long last))
        {
            case RangeKind.Satisfiable:
                code = 206;
                reason = "Partial Content";
                start = first;
                // Both ends are inclusive: 0-99 is 100 bytes.
                length = last - first + 1;
                headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes {first}-{last}/{size}");
                break;
            case RangeKind.Unsatisfiable:
                stream.Dispose();
                headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes */{size}");
                headers["Content-Length"] = "0";
                return (new TransferHead(416, "Range Not Satisfiable", headers, 0), null, 0);
        }
        headers["Content-Length"] = length.ToString(CultureInfo.InvariantCulture);
        // A HEAD answer still announces the length a GET would send, while the returned body
        // length is 0.
        if (head || length == 0)
        {
            stream.Dispose();
            return (new TransferHead(code, reason, headers, length), null, 0);
        }
        stream.Position = start;
        return (new TransferHead(code, reason, headers, length), stream, length);
    }

    private static TransferHead Status(int code, string reason) =>
        new(code, reason, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = "0" }, 0);

    private enum RangeKind
    {
        None,
        Satisfiable,
        Unsatisfiable,
    }

    // One range of the "bytes" unit: "a-b", "a-" or "-n". Anything else is ignored, as a server
    // ignores a Range it does not understand, and the whole file is sent.
    private static RangeKind ParseRange(string? header, long size, out long first, out long last)
    {
        // Defaults span the whole file; the open form "a-" keeps this last.
        first = 0;
        last = size - 1;
        if (string.IsNullOrWhiteSpace(header))
        {
            return RangeKind.None;
        }
        string h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || h.Contains(','))
        {
            return RangeKind.None;
        }
        string byteRange = h[6..].Trim();
        int dash = byteRange.IndexOf('-');
        if (dash < 0)
        {
            return RangeKind.None;
        }
        string a = byteRange[..dash].Trim();
        string b = byteRange[(dash + 1)..].Trim();
        // Digits only: a sign or inner space fails to parse, and the range is then ignored.
        const NumberStyles digits = NumberStyles.None;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long suffix))
            {
                return RangeKind.None;
            }
            if (suffix == 0 || size == 0)
            {
                return RangeKind.Unsatisfiable;
            }
            // A suffix longer than the file takes all of it: with size 1000, "-300" starts at 700
            // and "-5000" at 0.
            first = Math.Max(0, size - suffix);
            return RangeKind.Satisfiable;
        }
        if (!long.TryParse(a, digits, CultureInfo.InvariantCulture, out first))
        {
            return RangeKind.None;
        }
        if (b.Length > 0)
        {
            if (!long.TryParse(b, digits, CultureInfo.InvariantCulture, out long end) || end < first)
            {
                return RangeKind.None;
            }
            // An end past the file is cut back: 900-2000 of 1000 bytes becomes 900-999.
            last = Math.Min(end, size - 1);
        }
        // An empty file has no satisfiable range, since even first 0 is not below size 0.
        return first >= size ? RangeKind.Unsatisfiable : RangeKind.Satisfiable;
    }
}
