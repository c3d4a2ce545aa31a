using System.Text;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Packager.Signing;
using Quorlen.Transport;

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
        _host.Host.SetService(PackageVerifier.FromPem(Signer.PublicKeyPem));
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

    /// <summary>Signs the catalogue files and md5 lists as the packager does.</summary>
    public PackageSigner Signer { get; } = PackageSigner.CreateEphemeral();

    public void ServerFile(string relative, string text) => ServerFile(relative, Encoding.UTF8.GetBytes(text));

    public void ServerFile(string relative, byte[] bytes)
    {
        string path = Path.Combine(ServerRoot, relative);
        Write(path, bytes);
        if (StatementFor(relative, bytes) is { } statement)
        {
            Write(path + ".sig", statement);
        }
    }

    /// <summary>The signed statement the packager lays beside a catalogue file or md5 list; null for other files.</summary>
    public byte[]? StatementFor(string relative, byte[] bytes)
    {
        if (Path.GetFileName(relative) is not ("CategoryDoc.csv" or "PicturePublishDoc.csv" or "md5.txt"))
        {
            return null;
        }
        var statement = new ReleaseStatement(ReleaseStatement.Catalogue, Application.platform == RuntimePlatform.Android ? "android" : "ios", "production", 0, 1,
            relative.Replace('\\', '/'), ReleaseStatement.HashOf(bytes));
        return Encoding.UTF8.GetBytes(Signer.SignStatement(statement));
    }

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
        Signer.Dispose();
        Log.Dispose();
        _host.Dispose();
    }
}
