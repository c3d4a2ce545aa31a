using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorlen.ContentServer;
using Quorlen.Packager.Packages;
using Quorlen.Packager.Signing;
using Quorlen.Packages;
using Xunit.Abstractions;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// Child processes run an update and are killed at a random point (a frame or a step of an
/// install); what they leave must be consistent at once (every file a manifest lists has its
/// MD5), and the next run, without faults, must bring the install up to date.
/// </summary>
public sealed class CrashCampaignTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Runs of the campaign; the environment variable of the same name sets another count.</summary>
    private const string RunsVariable = "QUORLEN_CRASH_RUNS";

    private static readonly string[] s_jobs = ["main", "whole", "background"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorlen-tests", "crash-" + Guid.NewGuid().ToString("N"));
    private readonly PackageSigner _signer = PackageSigner.CreateEphemeral();
    private readonly PackageSource _mainOld = Samples.Package("mainapp", 1, 4, 20, 4, seed: 31, size: 3000);
    private readonly PackageSource _puzzleOld = Samples.Package("puzzle", 2, 0, 36, 3, seed: 32, size: 2000);
    private readonly PackageSource _alpha = Samples.Package("alpha", 1, 2, 6, 2, seed: 33, size: 20_000);
    private readonly PackageSource _beta = Samples.Package("beta", 3, 1, 4, 1, seed: 34, size: 20_000);

    private string Tree => Path.Combine(_folder, "tree");

    public void Dispose()
    {
        _signer.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void An_update_killed_at_a_random_point_leaves_a_consistent_install_that_the_next_run_completes()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 50;
        PackageSource main = Samples.Changed(_mainOld, 24, 41);
        PackageSource puzzle = Samples.Changed(_puzzleOld, 39, 42);
        Directory.CreateDirectory(Tree);
        new PackageLayout(_signer).WriteServerTree(Tree, new[] { main, puzzle, _alpha, _beta }.Select(PackageBuilder.Build));
        string key = Path.Combine(_folder, "package-key.pem");
        File.WriteAllText(key, _signer.PublicKeyPem);
        ContentServerHost server = StartServer();
        var clock = Stopwatch.StartNew();
        try
        {
            string url = server.BaseAddress.AbsoluteUri;
            Dictionary<string, (long All, long FirstStep, long LastStep)> points = s_jobs.ToDictionary(j => j, j => Calibrate(j, url, key));
            output.WriteLine("points passed by a whole job (install steps among them): "
                + string.Join(", ", points.Select(p => $"{p.Key} {p.Value.All} ({p.Value.FirstStep}-{p.Value.LastStep})")));

            var violations = new List<string>();
            var killedAt = new SortedDictionary<string, List<long>>(StringComparer.Ordinal);
            int killed = 0;
            int parallel = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
            for (int first = 0; first < runs; first += parallel)
            {
                var batch = Enumerable.Range(first, Math.Min(parallel, runs - first)).Select(i =>
                {
                    string job = s_jobs[i % s_jobs.Length];
                    // Every other run is killed among the install steps, where files and manifests change.
                    var random = new Random(1000 + i);
                    (long all, long from, long to) = points[job];
                    long at = i % 2 == 0 || from == 0 ? random.NextInt64(1, all + 1) : random.NextInt64(from, to + 1);
                    string data = Prepare(i, job);
                    return (Index: i, Job: job, At: at, Data: data, Child: Start(job, url, key, data, at));
                }).ToList();
                foreach (var run in batch)
                {
                    string stdout = Finish(run.Child);
                    bool wasKilled = !stdout.Contains("outcome", StringComparison.Ordinal);
                    killed += wasKilled ? 1 : 0;
                    (killedAt.TryGetValue(run.Job, out List<long>? list) ? list : killedAt[run.Job] = []).Add(run.At);
                    violations.AddRange(Verify(run.Job, run.Data, main, puzzle).Select(v => $"run {run.Index} ({run.Job}, killed at {run.At} of {points[run.Job].All}): {v}"));
                }
            }
            output.WriteLine($"crash campaign: {runs} runs, {killed} killed before the end, in {clock.Elapsed.TotalSeconds:F1} s");
            foreach ((string job, List<long> at) in killedAt)
            {
                output.WriteLine($"  {job}: killed at {string.Join(" ", at.Order())}");
            }
            output.WriteLine("violations: " + violations.Count);
            Assert.True(violations.Count == 0, string.Join("\n", violations));
        }
        finally
        {
            Stop(server);
        }
    }

    private ContentServerHost StartServer()
    {
        var server = new ContentServerHost(new ContentServerOptions { Root = Tree });
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }

    private static void Stop(ContentServerHost server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // A whole job without a kill: how many points it passes.
    private (long All, long FirstStep, long LastStep) Calibrate(string job, string url, string key)
    {
        string data = Prepare(-1 - Array.IndexOf(s_jobs, job), job);
        string stdout = Finish(Start(job, url, key, data, null));
        Assert.Contains("outcome " + (job == "background" ? "done" : "complete:"), stdout, StringComparison.Ordinal);
        long[] Numbers(string name) =>
            [.. stdout.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..].Trim()
                .Split(' ').Select(t => long.Parse(t, CultureInfo.InvariantCulture))];
        long[] steps = Numbers("steps");
        return (Numbers("points")[0], steps[0], steps[1]);
    }

    private string Prepare(int index, string job)
    {
        string data = Path.Combine(_folder, "run" + index.ToString(CultureInfo.InvariantCulture), "data");
        Directory.CreateDirectory(data);
        if (job == "main")
        {
            UpdateWorld.InstallInto(data, _mainOld);
        }
        else if (job == "whole")
        {
            UpdateWorld.InstallInto(data, _puzzleOld);
        }
        return data;
    }

    private static Process Start(string job, string url, string key, string data, long? killAt)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorlen.UpdateChild.dll"));
        foreach (string a in new[] { "--data", data, "--streaming", Path.Combine(data, "..", "streaming"), "--key", key, "--server", url, "--job", job })
        {
            info.ArgumentList.Add(a);
        }
        if (killAt is long at)
        {
            info.ArgumentList.Add("--kill-at");
            info.ArgumentList.Add(at.ToString(CultureInfo.InvariantCulture));
        }
        return Process.Start(info)!;
    }

    private static string Finish(Process child)
    {
        using (child)
        {
            Task<string> stdout = child.StandardOutput.ReadToEndAsync();
            Task<string> stderr = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                child.Kill();
                throw new TimeoutException("the update child did not end");
            }
            Assert.True(stderr.Result.Length == 0, stderr.Result);
            return stdout.Result;
        }
    }

    // What the killed child left is consistent; a run without faults then completes the update.
    private IEnumerable<string> Verify(string job, string data, PackageSource main, PackageSource puzzle)
    {
        var problems = new List<string>();
        PackageSource[] expected = job switch
        {
            "main" => [main],
            "whole" => [puzzle],
            _ => [_alpha, _beta],
        };
        using UpdateWorld world = UpdateWorld.Open(Path.GetDirectoryName(data)!, Tree, _signer);
        world.Speed = 20;
        void Check(Action check, string when)
        {
            try
            {
                check();
            }
            catch (Xunit.Sdk.XunitException e)
            {
                problems.Add(when + ": " + e.Message.Split('\n')[0]);
            }
        }
        foreach (PackageSource p in expected)
        {
            Check(() => world.AssertConsistent(p.Name), "after the kill");
        }
        world.Serve();
        if (job == "background")
        {
            world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "3"], 7, "", "");
            Check(() => Assert.True(world.Run(() => AppBackgroundDownload.Instance.getDownloadSubappList() is null, 30), "the list did not end"), "next run");
        }
        else
        {
            JobLog log = world.Watch();
            world.Engine.UpdateGame(expected[0].Name, expected[0].Version);
            Check(() => world.RunJob(log, 30), "next run");
            Check(() => Assert.True(log.Completed || log.NoUpdate, log.Outcome), "next run");
        }
        foreach (PackageSource p in expected)
        {
            Check(() => world.AssertInstalled(p), "after the next run");
        }
        Check(() => Assert.Empty(world.Exceptions), "next run");
        return problems;
    }
}
