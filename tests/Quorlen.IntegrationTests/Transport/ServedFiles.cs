using Quorlen.ContentServer;

namespace Quorlen.IntegrationTests.Transport;

/// <summary>
/// The content server over a folder of its own for transfer tests: each path is served from a
/// file the test lays, with the fault it names for its first answers (or all of them).
/// </summary>
internal sealed class ServedFiles : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-tests", "served-" + Guid.NewGuid().ToString("N"));
    private readonly FaultPlan _faults = new([], 1);
    private readonly Dictionary<string, FaultRule> _rules = new(StringComparer.Ordinal);
    private readonly ContentServerHost _host;
    private readonly PauseGate _gate = new();

    public ServedFiles()
    {
        Directory.CreateDirectory(_root);
        _host = new ContentServerHost(new ContentServerOptions { Root = _root, Faults = _faults, Gate = _gate, StallTime = TimeSpan.FromSeconds(30), ExtraLength = 10 });
        _host.StartAsync().GetAwaiter().GetResult();
    }

    public string Url(string path) => new Uri(_host.BaseAddress, path.TrimStart('/')).AbsoluteUri;

    /// <summary>Serves the body at the path; the first <paramref name="times"/> answers get the fault.</summary>
    public void Serve(string path, byte[] body, FaultKind fault = FaultKind.None, int times = int.MaxValue)
    {
        string file = Path.Combine(_root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The same bytes keep their file, and so the version (ETag) the server names.
        if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(body))
        {
            File.WriteAllBytes(file, body);
        }
        lock (_rules)
        {
            _rules[path] = new FaultRule(fault, 1, path + "$", times == int.MaxValue ? null : times);
            _faults.Update([.. _rules.Values.Where(r => r.Kind != FaultKind.None)]);
        }
    }

    public ServedRequest[] Requests => [.. _host.Requests];

    /// <summary>Answers that sent their first half and wait for <see cref="Release"/>.</summary>
    public int Paused => _gate.Paused;

    /// <summary>Lets every paused answer, and every later one, send the rest.</summary>
    public void Release() => _gate.Release();

    public static byte[] Body(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)((i * 31) + (i >> 9)))];

    public void Dispose()
    {
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
