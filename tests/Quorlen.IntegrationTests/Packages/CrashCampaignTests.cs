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
/// Child processes run an update and are killed at a point of it: at every step of its install
/// (where files and manifests change) and at random frames. What they leave must be consistent at
/// once (every file a manifest lists has its MD5); once the next start has finished what a
/// journal names, each package must be one release (the old one or the new one, never a mix);
/// and the next run, without faults, must bring the install up to date.
/// </summary>
public sealed class CrashCampaignTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Random kills of the full campaign; the environment variable of the same name sets another count.</summary>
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

    /// <summary>The short campaign of every test run: every third install step and a few random kills.</summary>
    [Fact]
    [Trait("Category", "Campaign")]
    public void An_update_killed_at_its_install_steps_or_a_random_frame_is_one_release_after_the_next_start() => Campaign(stepEvery: 3, randomRuns: 12);

    /// <summary>The full campaign: every install step of every job and 500 random kills.</summary>
    [LongCampaignFact]
    [Trait("Category", "Campaign")]
    public void Full_crash_campaign() =>
        Campaign(stepEvery: 1, randomRuns: int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 500);

    private void Campaign(int stepEvery, int randomRuns)
    {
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
            Dictionary<string, (long All, long Steps)> points = s_jobs.ToDictionary(j => j, j => Calibrate(j, url, key));
            output.WriteLine("points passed by a whole job, and its install steps: "
                + string.Join(", ", points.Select(p => $"{p.Key} {p.Value.All} ({p.Value.Steps} steps)")));

            // Every install step of each job (every stepEvery-th), then kills at random points.
            // A positive point kills at that frame or step, a negative one at that install step.
            var plan = new List<(string Job, long At)>();
            foreach (string job in s_jobs)
            {
                for (long step = 1; step <= points[job].Steps; step += stepEvery)
                {
                    plan.Add((job, -step));
                }
            }
            var random = new Random(1000);
            for (int i = 0; i < randomRuns; i++)
            {
                string job = s_jobs[i % s_jobs.Length];
                plan.Add((job, random.NextInt64(1, points[job].All + 1)));
            }
            int runs = plan.Count;
            var violations = new List<string>();
            var killedAt = new SortedDictionary<string, List<long>>(StringComparer.Ordinal);
            int killed = 0;
            int steps = 0;
            int parallel = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
            for (int first = 0; first < runs; first += parallel)
            {
                var batch = Enumerable.Range(first, Math.Min(parallel, runs - first)).Select(i =>
                {
                    (string job, long at) = plan[i];
                    string data = Prepare(i, job);
                    return (Index: i, Job: job, At: at, Data: data, Child: Start(job, url, key, data, at));
                }).ToList();
                foreach (var run in batch)
                {
                    string stdout = Finish(run.Child);
                    bool wasKilled = !stdout.Contains("outcome", StringComparison.Ordinal);
                    killed += wasKilled ? 1 : 0;
                    steps += run.At < 0 && wasKilled ? 1 : 0;
                    (killedAt.TryGetValue(run.Job, out List<long>? list) ? list : killedAt[run.Job] = []).Add(run.At);
                    string where = run.At < 0 ? $"install step {-run.At} of {points[run.Job].Steps}" : $"point {run.At} of {points[run.Job].All}";
                    violations.AddRange(Verify(run.Job, run.Data, main, puzzle).Select(v => $"run {run.Index} ({run.Job}, killed at {where}): {v}"));
                }
            }
            output.WriteLine($"crash campaign: {runs} runs, {killed} killed before the end ({steps} of them at an install step), in {clock.Elapsed.TotalSeconds:F1} s");
            foreach ((string job, List<long> at) in killedAt)
            {
                output.WriteLine($"  {job}: killed at install steps {string.Join(" ", at.Where(a => a < 0).Select(a => -a).Order())}; at points {string.Join(" ", at.Where(a => a > 0).Order())}");
            }
            output.WriteLine("violations: " + violations.Count);
            Assert.True(violations.Count == 0, string.Join("\n", violations));
        }
        finally
        {
            Stop(server);
        }
    }

    // Every file that differs between the two releases has the old release's bytes, or every one
    // the new release's (a package installed for the first time: all of them, or none and no
    // manifest). A full download leaves the scripts to the next update, so only its archives count.
    private static void AssertOneRelease(string data, PackageSource? old, PackageSource next, bool archivesOnly)
    {
        Dictionary<string, string> after = VersionManifest.ToMap(PackageBuilder.Build(next).Manifest);
        Dictionary<string, string> before = old is null ? [] : VersionManifest.ToMap(PackageBuilder.Build(old).Manifest);
        var differing = after.Keys.Union(before.Keys)
            .Where(p => !archivesOnly || !p.StartsWith("lua/", StringComparison.Ordinal))
            .Where(p => after.GetValueOrDefault(p) != before.GetValueOrDefault(p))
            .ToList();
        int asOld = 0;
        int asNew = 0;
        foreach (string path in differing)
        {
            string md5 = FileMd5.OfExisting(Path.Combine(data, path));
            asOld += before.TryGetValue(path, out string? o) ? (md5 == o ? 1 : 0) : (md5.Length == 0 ? 1 : 0);
            asNew += after.TryGetValue(path, out string? a) && md5 == a ? 1 : 0;
        }
        Assert.True(asOld == differing.Count || asNew == differing.Count,
            next.Name + ": " + asOld + " of " + differing.Count + " files are of the old release and " + asNew + " of the new one");
    }

    private ContentServerHost StartServer()
    {
        var server = new ContentServerHost(new ContentServerOptions { Root = Tree });
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }

    private static void Stop(ContentServerHost server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    // A whole job without a kill: how many points it passes.
    private (long All, long Steps) Calibrate(string job, string url, string key)
    {
        string data = Prepare(-1 - Array.IndexOf(s_jobs, job), job);
        string stdout = Finish(Start(job, url, key, data, null));
        Assert.Contains("outcome " + (job == "background" ? "done" : "complete:"), stdout, StringComparison.Ordinal);
        long[] Numbers(string name) =>
            [.. stdout.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..].Trim()
                .Split(' ').Select(t => long.Parse(t, CultureInfo.InvariantCulture))];
        return (Numbers("points")[0], Numbers("installsteps")[0]);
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
            info.ArgumentList.Add(at < 0 ? "--kill-step" : "--kill-at");
            info.ArgumentList.Add(Math.Abs(at).ToString(CultureInfo.InvariantCulture));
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
        // The next start finishes what a journal names; then each package is one release.
        world.Serve();
        _ = world.Engine;
        PackageSource? old = job switch
        {
            "main" => _mainOld,
            "whole" => _puzzleOld,
            _ => null,
        };
        foreach (PackageSource p in expected)
        {
            Check(() => AssertOneRelease(world.Data, old, p, job == "whole"), "after the next start");
            Check(() => world.AssertConsistent(p.Name), "after the next start");
        }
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
