using System.Text;
using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Tests.Catalogue;

/// <summary>
/// A headless host whose downloader reads a <c>file://</c> server tree of its own (production
/// folder, test mode off), with helpers to lay catalogue and picture files.
/// </summary>
internal sealed class CatalogueHost : IDisposable
{
    private readonly TestHost _host;

    public CatalogueHost(RuntimePlatform? platform = null, params string[] serverUrls)
    {
        _host = new TestHost(new EngineHostOptions { Platform = platform });
        Server = Path.Combine(_host.Root, "server");
        Directory.CreateDirectory(Server);
        Log = new LogCapture();
        string[] urls = serverUrls.Length > 0 ? serverUrls : [new Uri(Server + "/").AbsoluteUri];
        Settings = new DownloaderSettings
        {
            BaseUrls = urls,
            ChinaBaseUrls = urls,
            IsTestMode = () => false,
            GetMainAppUrls = () => AddressDocument,
        };
    }

    /// <summary>The downloader's settings; set them before the downloader is created.</summary>
    public DownloaderSettings Settings
    {
        get => _host.Host.GetService<DownloaderSettings>()!;
        set => _host.Host.SetService(value);
    }

    public string Server { get; }
    public LogCapture Log { get; }
    public string Persistent => Application.persistentDataPath;
    public string BuiltIn => Application.streamingAssetsPath;

    /// <summary>What the native SDK answers for the address document ("" for none).</summary>
    public string AddressDocument { get; set; } = "";

    public string ServerRoot => Path.Combine(Server, Application.platform == RuntimePlatform.Android ? "android" : "ios", "production");

    public void ServerFile(string relative, string text) => Write(Path.Combine(ServerRoot, relative), Encoding.UTF8.GetBytes(text));

    public void ServerFile(string relative, byte[] bytes) => Write(Path.Combine(ServerRoot, relative), bytes);

    public void BuiltInFile(string name, string text) => Write(Path.Combine(BuiltIn, name), Encoding.UTF8.GetBytes(text));

    public void PersistentFile(string relative, string text) => Write(Path.Combine(Persistent, relative), Encoding.UTF8.GetBytes(text));

    public void Step(int frames = 1) => _host.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, float seconds = 5f) => _host.RunUntil(condition, seconds);

    public bool RunUntilRealtime(Func<bool> condition) => _host.Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(10));

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Log.Dispose();
        _host.Dispose();
    }
}
