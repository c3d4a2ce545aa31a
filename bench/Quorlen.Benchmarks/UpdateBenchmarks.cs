using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorlen.Configuration;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Packager.Packages;
using Quorlen.Packager.Signing;
using Quorlen.Packages;
using Quorlen.Transport;

namespace Quorlen.Benchmarks;

/// <summary>
/// A per-file update of the main app as a user meets it: 10 or 30 changed files of 5 to 50 KB (a
/// sub-app with more is downloaded whole instead) from the content server on loopback, through
/// <see cref="AppUpdateAndDownloader.UpdateGame"/> (address check, signed manifest and statement,
/// the download queue with one new transfer a frame, MD5 checks, the journaled install) with the
/// frames paced at 60 per second, as the window runs them; the same with frames uncapped, for
/// information; against <c>curl --parallel --parallel-max 10</c> fetching the same addresses (the
/// baseline). Files go to /dev/shm where it exists.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
[MemoryDiagnoser]
public class UpdateBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>Changed files; the per-file path takes at most 30 for a sub-app.</summary>
    [Params(10, 30)]
    public int Files { get; set; }

    private string _root = "";
    private string _data = "";
    private string _curlOut = "";
    private string _curlConfig = "";
    private ContentServerHost? _server;
    private EngineHost? _host;
    private string _outcome = "";

    [GlobalSetup]
    public void Setup()
    {
        string baseDir = Directory.Exists("/dev/shm") && Environment.GetEnvironmentVariable("QUORLEN_BENCH_DISK") is null ? "/dev/shm" : Path.GetTempPath();
        _root = Path.Combine(baseDir, "quorlen-updatebench-" + Environment.ProcessId);
        string tree = Path.Combine(_root, "tree");
        _data = Path.Combine(_root, "data");
        _curlOut = Path.Combine(_root, "curl");
        Directory.CreateDirectory(tree);
        var random = new Random(42);
        var files = new List<PackageFile>();
        for (int i = 0; i < Files; i++)
        {
            var bytes = new byte[random.Next(5 * 1024, (50 * 1024) + 1)];
            random.NextBytes(bytes);
            files.Add(new PackageFile("mainapp/bundle_" + i.ToString("D3", CultureInfo.InvariantCulture) + ".unity3d", bytes));
        }
        BuiltPackage package = PackageBuilder.Build(new PackageSource { Name = "mainapp", Version = 1, Assets = files });
        using PackageSigner signer = PackageSigner.CreateEphemeral();
        new PackageLayout(signer).WriteServerTree(tree, [package]);

        _server = new ContentServerHost(new ContentServerOptions { Root = tree });
        _server.StartAsync().GetAwaiter().GetResult();
        string baseUrl = _server.BaseAddress.AbsoluteUri;

        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = _data,
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            Platform = RuntimePlatform.LinuxPlayer,
            LogToConsole = false,
        });
        _host.SetService(PackageVerifier.FromPem(signer.PublicKeyPem));
        _host.SetService(ContentServerSettings.ForServer(baseUrl));
        AppConst.SetConfig("""{"wrapVersion":1,"testLocalUrl":true}""");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppUpdateAndDownloader engine = AppUpdateAndDownloader.Instance;
        engine.OnComplete = n => _outcome = "complete:" + n;
        engine.OnFail = n => _outcome = "fail:" + n;
        engine.OnNoUpdate = () => _outcome = "noupdate";

        // The same addresses the update asks for.
        var config = new StringBuilder();
        var server = new ConfigUrls { url = baseUrl, slash = "/", suffix = "" };
        foreach (PackageFile f in package.Files)
        {
            string url = PackageAddresses.ListedFile(server, "ios/production/1/", f.Path, FileMd5.OfBytes(f.Data));
            config.Append("url = \"").Append(url).Append("\"\noutput = \"").Append(Path.Combine(_curlOut, f.Path)).Append("\"\n");
        }
        _curlConfig = Path.Combine(_root, "curl.config");
        File.WriteAllText(_curlConfig, config.ToString());
        Console.WriteLine($"// {Files} files, {package.Files.Sum(f => f.Data.Length):N0} bytes, server {baseUrl}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (string dir in new[] { _data, _curlOut })
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
            Directory.CreateDirectory(dir);
        }
        Directory.CreateDirectory(Path.Combine(_curlOut, "mainapp"));
        _outcome = "";
    }

    [Benchmark(Baseline = true)]
    public void CurlParallel()
    {
        using var process = Process.Start(new ProcessStartInfo("curl", ["--disable", "--parallel", "--parallel-max", "10", "--fail", "--silent", "--show-error", "--config", _curlConfig])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        })!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("curl exited with " + process.ExitCode + ": " + errors);
        }
    }

    [Benchmark]
    public void PerFileUpdate60Fps() => Update(paced: true);

    [Benchmark]
    public void PerFileUpdateUncapped() => Update(paced: false);

    private void Update(bool paced)
    {
        EngineHost host = _host!;
        AppUpdateAndDownloader.Instance.UpdateGame("mainapp", 1);
        var clock = Stopwatch.StartNew();
        double last = 0;
        double next = FrameSeconds;
        while (_outcome.Length == 0)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > 60)
            {
                throw new TimeoutException("the update did not end");
            }
            host.Step((float)Math.Max(now - last, 1e-4));
            last = now;
            if (paced)
            {
                // The rest of the frame is the window's: the next frame starts on the 60 Hz beat.
                while (clock.Elapsed.TotalSeconds < next)
                {
                    Thread.Sleep(0);
                }
                next += FrameSeconds;
            }
        }
        if (_outcome != "complete:mainapp")
        {
            throw new InvalidOperationException("the update ended with " + _outcome);
        }
    }
}
