using System.Diagnostics;
using Quorlen.Configuration;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Packager.Packages;
using Quorlen.Packager.Signing;
using Quorlen.Packages;
using Quorlen.Platform;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// A headless host with a signed server tree, content servers on 127.0.0.1 and a recording native
/// SDK: everything a test of the update engine needs. Time runs on the host clock at
/// <see cref="Speed"/> times the wall clock.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    private readonly List<ContentServerHost> _servers = [];
    private readonly bool _ownsFolders;

    public UpdateWorld(string config = DefaultConfig, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
        : this(Path.Combine(Path.GetTempPath(), "quorlen-tests", "world-" + Guid.NewGuid().ToString("N")), PackageSigner.CreateEphemeral(), true, config, platform)
    {
    }

    private UpdateWorld(string folder, PackageSigner signer, bool ownsFolders, string config, RuntimePlatform platform, string? tree = null)
    {
        Folder = folder;
        Signer = signer;
        _ownsFolders = ownsFolders;
        Tree = tree ?? Path.Combine(folder, "tree");
        Directory.CreateDirectory(Tree);
        Host = new TestHost(new EngineHostOptions
        {
            Platform = platform,
            PersistentDataPath = Path.Combine(folder, "data"),
            StreamingAssetsPath = Path.Combine(folder, "streaming"),
        });
        Directory.CreateDirectory(Application.streamingAssetsPath);
        NativeBridge.Use(Host.Host, Native);
        Host.Host.SetService(PackageVerifier.FromPem(Signer.PublicKeyPem));
        // A small file limit keeps the endless bodies of the fault tests short.
        Host.Host.SetService(new TransferSettings { StallTimeoutSeconds = 10, MaxFileBytes = 16L << 20 });
        AppConst.SetConfig(config);
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
    }

    public const string DefaultConfig = """{"wrapVersion":1,"resVersion":1,"testLocalUrl":true}""";

    /// <summary>Where the server tree, the data folder and the built-in folder live; kept from run to run.</summary>
    public string Folder { get; }

    /// <summary>A host on the data folder of <paramref name="folder"/> with another server tree; the folders stay.</summary>
    public static UpdateWorld Open(string folder, string tree, PackageSigner signer) =>
        new(folder, signer, false, DefaultConfig, RuntimePlatform.LinuxPlayer, tree);

    /// <summary>
    /// The next run of the app: this host and its servers stop, a new host starts on the same
    /// data folder, server tree and built-in folder (and key).
    /// </summary>
    public UpdateWorld NextRun(string config = DefaultConfig)
    {
        RuntimePlatform platform = Application.platform;
        StopHostAndServers();
        return new UpdateWorld(Folder, Signer, false, config, platform);
    }

    public TestHost Host { get; }

    public string Tree { get; }

    public PackageSigner Signer { get; } = PackageSigner.CreateEphemeral();

    public RecordingNative Native { get; } = new();

    public LogCapture Log { get; } = new();

    /// <summary>Host seconds per wall second.</summary>
    public double Speed { get; set; } = 4;

    public string Data => Application.persistentDataPath;

    public IEnumerable<ServedRequest> Requests => _servers.SelectMany(s => s.Requests);

    public AppUpdateAndDownloader Engine => AppUpdateAndDownloader.Instance;

    /// <summary>Builds the packages and lays them out in the server tree.</summary>
    public void Publish(params PackageSource[] packages) =>
        new PackageLayout(Signer).WriteServerTree(Tree, packages.Select(PackageBuilder.Build));

    /// <summary>Lays the packages out in the built-in assets folder with this configuration.</summary>
    public void ShipBuiltIn(string config, params PackageSource[] packages) =>
        new PackageLayout(Signer).WriteBuiltIn(Application.streamingAssetsPath, config, packages.Select(PackageBuilder.Build));

    /// <summary>Starts a content server over the tree; returns its base address.</summary>
    public string StartServer(FaultPlan? faults = null, int port = 0)
    {
        var server = new ContentServerHost(new ContentServerOptions
        {
            Root = Tree,
            Port = port,
            Faults = faults ?? FaultPlan.None,
            StallTime = TimeSpan.FromSeconds(5),
            SlowPause = TimeSpan.FromMilliseconds(2),
        });
        server.StartAsync().GetAwaiter().GetResult();
        _servers.Add(server);
        return server.BaseAddress.AbsoluteUri;
    }

    /// <summary>The built-in address list; set before the engine is first used.</summary>
    public void UseServers(params string[] baseUrls) =>
        Host.Host.SetService(new ContentServerSettings { BaseUrls = baseUrls, ChinaBaseUrls = baseUrls });

    /// <summary>Starts a fault-free server and makes it the only built-in one.</summary>
    public string Serve(FaultPlan? faults = null, int port = 0)
    {
        string url = StartServer(faults, port);
        UseServers(url);
        return url;
    }

    public JobLog Watch() => JobLog.Attach(Engine);

    /// <summary>Steps frames until the condition holds or <paramref name="wallSeconds"/> passed.</summary>
    public bool Run(Func<bool> until, double wallSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!until())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > wallSeconds)
            {
                return false;
            }
            Host.Step((float)Math.Clamp((now - last) * Speed, 0.001, 0.25));
            last = now;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs until the job reported an outcome, then a few frames more (nothing may follow).</summary>
    public void RunJob(JobLog log, double wallSeconds = 20)
    {
        Assert.True(Run(() => log.Ended, wallSeconds), "the job reported nothing; log: " + log.Outcome);
        Host.RunFrames(5);
    }

    /// <summary>Every file the local manifest of <paramref name="package"/> lists is in place with the MD5 it lists.</summary>
    public void AssertConsistent(string package)
    {
        foreach ((string path, string md5) in LocalManifest(package))
        {
            string file = Path.Combine(Data, path);
            Assert.True(File.Exists(file), package + ": the manifest lists the missing " + path);
            Assert.True(md5 == FileMd5.Of(file), package + ": " + path + " is not the version its manifest entry names");
        }
    }

    /// <summary>The package is installed exactly as <paramref name="source"/> has it.</summary>
    public void AssertInstalled(PackageSource source)
    {
        BuiltPackage built = PackageBuilder.Build(source);
        Assert.Equal(VersionManifest.ToMap(built.Manifest), LocalManifest(source.Name));
        foreach (PackageFile f in built.Files)
        {
            Assert.Equal(FileMd5.OfBytes(f.Data), FileMd5.OfExisting(Path.Combine(Data, f.Path)));
        }
        AssertConsistent(source.Name);
    }

    public Dictionary<string, string> LocalManifest(string package) =>
        VersionManifest.ToMap(File.Exists(ManifestPath(package)) ? File.ReadAllText(ManifestPath(package)) : "");

    public string ManifestPath(string package) => Path.Combine(Data, package + ".txt");

    /// <summary>Writes an installed package as a finished install would.</summary>
    public void Install(PackageSource source) => InstallInto(Data, source);

    /// <summary>Writes an installed package into a data folder as a finished install would.</summary>
    public static void InstallInto(string data, PackageSource source)
    {
        BuiltPackage built = PackageBuilder.Build(source);
        foreach (PackageFile f in built.Files)
        {
            string path = Path.Combine(data, f.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, f.Data);
        }
        File.WriteAllText(Path.Combine(data, source.Name + ".txt"), built.Manifest);
    }

    /// <summary>The listed-file requests answered, by path below the version folder.</summary>
    public List<string> FileRequests(string versionRoot) =>
        [.. Requests.Where(r => r.Path.StartsWith("/" + versionRoot, StringComparison.Ordinal) && r.Query.Contains("ran=", StringComparison.Ordinal)
            && !r.Path.EndsWith(".txt", StringComparison.Ordinal) && !r.Path.EndsWith(".sig", StringComparison.Ordinal))
            .Select(r => r.Path[(versionRoot.Length + 2)..])];

    /// <summary>Exceptions logged so far (a job that threw out of the frame loop leaves one).</summary>
    public IEnumerable<string> Exceptions => Log.Of(LogType.Exception);

    public void Dispose()
    {
        StopHostAndServers();
        if (_ownsFolders)
        {
            Signer.Dispose();
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void StopHostAndServers()
    {
        Log.Dispose();
        if (!Host.Host.IsDisposed)
        {
            Host.Dispose();
        }
        foreach (ContentServerHost s in _servers)
        {
            s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        _servers.Clear();
    }
}
