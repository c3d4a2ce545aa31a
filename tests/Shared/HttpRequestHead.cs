using System.Net.Sockets;
using System.Text;

namespace Quorlen.Testing;

/// <summary>The request line and headers of one HTTP request, read by the tests' loopback servers.</summary>
public sealed record HttpRequestHead(string Method, string Target, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>Reads up to the blank line that ends the head; null when the peer closes first or the line is malformed.</summary>
    public static async Task<HttpRequestHead?> ReadAsync(Socket client, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384)
        {
            if (await client.ReceiveAsync(one, SocketFlags.None, ct) == 0)
            {
                return null;
            }
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length < 2)
        {
            return null;
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        return new HttpRequestHead(first[0], first[1], headers);
    }
}
