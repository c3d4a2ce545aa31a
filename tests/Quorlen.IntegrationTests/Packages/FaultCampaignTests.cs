using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorlen.ContentServer;
using Quorlen.Packager.Packages;
using Quorlen.Packages;
using Quorlen.Transport;
using Xunit.Abstractions;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// Seeded update runs against a content server with random faults. After every run each file a
/// local manifest lists has the MD5 it lists, no job reported success after a failure (and a
/// reported success means the package is exactly the server's), nothing threw out of the frame
/// loop, and a following run without faults brings the install up to date.
/// </summary>
public sealed class FaultCampaignTests(ITestOutputHelper output)
{
    /// <summary>Runs of the campaign; the environment variable of the same name sets another count.</summary>
    private const string RunsVariable = "QUORLEN_FAULT_RUNS";

    private static readonly FaultKind[] s_kinds =
    [
        FaultKind.NotFound, FaultKind.ServerError, FaultKind.Unavailable, FaultKind.ResetMidBody, FaultKind.TruncatedBody,
        FaultKind.FlippedByte, FaultKind.ExtraBytes, FaultKind.Slow, FaultKind.StallMidBody, FaultKind.Stall,
        FaultKind.OkInsteadOfPartial, FaultKind.WrongContentRange, FaultKind.IgnoreRange,
    ];

    private static readonly string?[] s_paths = [null, null, ".zip$", ".txt$", ".sig$", ".unity3d$", ".bytes$", "raw"];

    [Fact]
    public void Seeded_update_runs_with_random_faults_never_leave_a_file_behind_its_manifest()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 200;
        var tally = new Tally();
        var clock = Stopwatch.StartNew();
        for (int seed = 1; seed <= runs; seed++)
        {
            RunOne(seed, tally);
        }
        output.WriteLine($"fault campaign: {runs} runs in {clock.Elapsed.TotalSeconds:F1} s");
        output.WriteLine(tally.ToString());
        Assert.True(tally.Violations.Count == 0, string.Join("\n", tally.Violations));
    }

    private static void RunOne(int seed, Tally tally)
    {
        var random = new Random(seed);
        var rules = new List<FaultRule>();
        for (int i = random.Next(1, 4); i > 0; i--)
        {
            rules.Add(new FaultRule(s_kinds[random.Next(s_kinds.Length)], 0.05 + (random.NextDouble() * 0.35), s_paths[random.Next(s_paths.Length)]));
        }
        Scenario scenario = Scenario.For(seed % 4, random);
        if (scenario.Archives && random.Next(2) == 0)
        {
            // Archives stopping halfway leave partial files, so the second attempt resumes them
            // and meets the range faults.
            rules.Insert(0, new FaultRule(FaultKind.StallMidBody, 0.5, ".zip$"));
        }
        using var world = new UpdateWorld { Speed = 20 };
        // A short stall limit keeps stalled runs quick; slow answers still arrive well within it.
        world.Host.Host.SetService(new TransferSettings { StallTimeoutSeconds = 4 });
        foreach (PackageSource old in scenario.Installed)
        {
            world.Install(old);
        }
        world.Publish([.. scenario.Published]);
        int port = new Uri(world.Serve(new FaultPlan(rules, seed))).Port;
        // Two attempts against the same faults: the second resumes what the first left.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            string outcome = Run(world, scenario, out bool timedOut);
            tally.Outcome(timedOut ? "timeout" : outcome.Length == 0 ? "none" : outcome.Split(' ')[0].Split(':')[0]);
            Check(world, scenario, outcome, $"seed {seed} attempt {attempt} ({scenario.Name}, faults {string.Join(", ", rules)})", tally);
        }
        foreach (ServedRequest r in world.Requests)
        {
            tally.Count(r);
        }

        // The next run without faults: whatever the faulty one left, the install ends up to date.
        using UpdateWorld clean = world.NextRun();
        clean.Speed = 20;
        clean.Serve(port: port);
        string after = Run(clean, scenario, out _);
        string where = $"seed {seed} ({scenario.Name}), clean run";
        bool done = scenario.Background
            ? !after.Contains("fail:", StringComparison.Ordinal)
            : after.StartsWith("complete:", StringComparison.Ordinal) || after == "noupdate";
        if (!done)
        {
            tally.Violations.Add(where + ": reported \"" + after + "\"");
        }
        foreach (PackageSource p in scenario.Published)
        {
            try
            {
                clean.AssertInstalled(p);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                tally.Violations.Add(where + ": " + p.Name + " is not up to date: " + e.Message.Split('\n')[0]);
            }
        }
        Check(clean, scenario, after, where, tally);
    }

    private static string Run(UpdateWorld world, Scenario scenario, out bool timedOut)
    {
        AppUpdateAndDownloader engine = world.Engine;
        var events = new List<string>();
        LaunchBudget budget = LaunchBudget.Start();
        if (scenario.Background)
        {
            AppBackgroundDownload background = AppBackgroundDownload.Instance;
            background.OnBGDComplete = n => events.Add("complete:" + n);
            background.OnBGDFail = n => events.Add("fail:" + n);
            engine.BGDDownloadSonApp([.. scenario.Published.Select(p => p.Name)], [.. scenario.Published.Select(p => p.Version.ToString(CultureInfo.InvariantCulture))], 7, "", "");
            world.Run(() => background.getDownloadSubappList() is null || budget.TimedOut, 15);
            if (!budget.TimedOut && background.getDownloadSubappList() is not null)
            {
                events.Add("hung");
            }
            if (budget.TimedOut)
            {
                background.BGDCancelDownload();
            }
        }
        else
        {
            engine.OnComplete = n => events.Add("complete:" + n);
            engine.OnFail = n => events.Add("fail:" + n);
            engine.OnNoUpdate = () => events.Add("noupdate");
            engine.UpdateGame(scenario.Published[0].Name, scenario.Published[0].Version);
            world.Run(() => events.Count > 0 || budget.TimedOut, 15);
            if (events.Count == 0 && !budget.TimedOut)
            {
                events.Add("hung");
            }
        }
        world.Host.RunFrames(10);
        timedOut = budget.TimedOut;
        return string.Join(" ", events);
    }

    private static void Check(UpdateWorld world, Scenario scenario, string outcome, string where, Tally tally)
    {
        foreach (string e in world.Exceptions)
        {
            tally.Violations.Add(where + ": threw " + e);
        }
        string[] events = outcome.Length == 0 ? [] : outcome.Split(' ');
        if (events.Contains("hung"))
        {
            tally.Violations.Add(where + ": the job neither ended nor ran out of time");
        }
        int firstFail = Array.FindIndex(events, e => e.StartsWith("fail:", StringComparison.Ordinal));
        if (firstFail >= 0 && events.Skip(firstFail + 1).Any(e => e.StartsWith("complete:", StringComparison.Ordinal) || e == "noupdate"))
        {
            tally.Violations.Add(where + ": success reported after a failure: " + outcome);
        }
        if (!scenario.Background && events.Length > 1)
        {
            tally.Violations.Add(where + ": more than one outcome: " + outcome);
        }
        foreach (PackageSource p in scenario.Published)
        {
            try
            {
                world.AssertConsistent(p.Name);
                bool reportedDone = events.Contains("complete:" + p.Name) || (!scenario.Background && events.Contains("noupdate"));
                if (reportedDone)
                {
                    world.AssertInstalled(p);
                }
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                tally.Violations.Add(where + ": " + p.Name + ": " + e.Message.Split('\n')[0]);
            }
        }
    }

    private sealed record Scenario(string Name, IReadOnlyList<PackageSource> Installed, IReadOnlyList<PackageSource> Published, bool Background)
    {
        /// <summary>The job fetches whole archives.</summary>
        public bool Archives => Background || Name.EndsWith("whole", StringComparison.Ordinal);

        public static Scenario For(int kind, Random random)
        {
            int seed = random.Next();
            switch (kind)
            {
                case 0:
                    PackageSource main = Samples.Package("mainapp", 1, 4, 8, 3, seed);
                    return new("main app, file by file", [main], [Samples.Changed(main, random.Next(1, 16), seed + 1)], false);
                case 1:
                    PackageSource few = Samples.Package("puzzle", 2, 2, 10, 4, seed);
                    return new("sub-app, file by file", [few], [Samples.Changed(few, random.Next(1, 17), seed + 1)], false);
                case 2:
                    PackageSource many = Samples.Package("puzzle", 2, 0, 32, 3, seed, size: 700);
                    return new("sub-app, whole", [many], [Samples.Changed(many, random.Next(31, 36), seed + 1)], false);
                default:
                    return new("background list", [], [Samples.Package("alpha", 1, 2, 4, 2, seed), Samples.Package("beta", 3, 1, 3, 1, seed + 1)], true);
            }
        }
    }

    private sealed class Tally
    {
        private readonly SortedDictionary<string, int> _faults = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, int> _outcomes = new(StringComparer.Ordinal);

        public List<string> Violations { get; } = [];

        private int _requests;
        private int _ranged;
        private int _rangedFaulted;

        public void Count(ServedRequest r)
        {
            _requests++;
            if (r.Range is not null)
            {
                _ranged++;
                _rangedFaulted += r.Fault == FaultKind.None ? 0 : 1;
            }
            if (r.Fault != FaultKind.None)
            {
                _faults[r.Fault.ToString()] = _faults.GetValueOrDefault(r.Fault.ToString()) + 1;
            }
        }

        public void Outcome(string outcome) => _outcomes[outcome] = _outcomes.GetValueOrDefault(outcome) + 1;

        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append("requests answered: ").Append(_requests).Append(", of them resumed with a range: ").Append(_ranged)
                .Append(" (").Append(_rangedFaulted).AppendLine(" with a fault)");
            text.Append("faults injected: ").AppendJoin(", ", _faults.Select(f => f.Key + " " + f.Value)).Append(" (total ").Append(_faults.Values.Sum()).AppendLine(")");
            text.Append("outcomes of the faulty jobs (two per run): ").AppendJoin(", ", _outcomes.Select(o => o.Key + " " + o.Value)).AppendLine();
            text.Append("violations: ").Append(Violations.Count);
            return text.ToString();
        }
    }
}
