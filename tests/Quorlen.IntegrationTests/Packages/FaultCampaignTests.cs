/*
 * Plays seeded runs one after another: RunOne draws faults and a scenario, fills an UpdateWorld
 * with installed and published packages, perhaps tampers with the server tree, then tries the
 * update twice against the faulty server and once more without faults. Run turns the callbacks
 * into a string of words such as "complete:puzzle", and Check holds that string against the files
 * on disk. Findings gather in one shared Tally, so a bad seed does not stop the rest. The order of
 * draws from the seeded generator is part of what a seed means.
 */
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
/// Seeded update runs against a content server with random faults (endless bodies and portal
/// pages among them), and in one run of five a hostile server tree: an older signed release
/// replayed, another package's signed manifest, a signed archive bomb, a signed archive with
/// entries in another package's folders. After every run each file a local manifest lists has the
/// MD5 it lists, no job reported success after a failure (and a reported success means the
/// package is exactly the server's), no hostile run reported success, nothing was written outside
/// a package's folders, nothing threw out of the frame loop, and a following run without faults
/// brings the install up to date.
/// </summary>
public sealed class FaultCampaignTests(ITestOutputHelper output)
{
    /// <summary>Runs of the campaign; the environment variable of the same name sets another count.</summary>
    private const string RunsVariable = "QUORLEN_FAULT_RUNS";

    private static readonly FaultKind[] s_kinds =
    [
        FaultKind.NotFound, FaultKind.ServerError, FaultKind.Unavailable, FaultKind.ResetMidBody, FaultKind.TruncatedBody,
        FaultKind.FlippedByte, FaultKind.ExtraBytes, FaultKind.Slow, FaultKind.StallMidBody, FaultKind.Stall,
        FaultKind.OkInsteadOfPartial, FaultKind.WrongContentRange, FaultKind.IgnoreRange, FaultKind.EndlessBody, FaultKind.PortalPage,
    ];

    /// <summary>
    /// RunOne and Tamper compare these texts literally. Their order counts too: hostile seeds have
    /// the form 5k + 4, which picks entry k % 4 here and scenario (5k + 4) % 4 = k % 4, so each
    /// kind meets one fixed scenario; the bomb, for example, meets the whole-archive sub-app at
    /// seeds 14, 34 and 54.
    /// </summary>
    private static readonly string[] s_hostile = ["replayed release", "another package's manifest", "archive bomb", "entries of another package"];

    /// <summary>
    /// The null entry stands twice among eight, so about a quarter of the rules are made without a
    /// path pattern.
    /// </summary>
    private static readonly string?[] s_paths = [null, null, ".zip$", ".txt$", ".sig$", ".unity3d$", ".bytes$", "raw"];

    /// <summary>The short campaign of every test run.</summary>
    [Fact]
    [Trait("Category", "Campaign")]
    public void Seeded_update_runs_with_random_faults_never_leave_a_file_behind_its_manifest() => Campaign(60);

    /// <summary>The full campaign: 1,000 runs (or QUORLEN_FAULT_RUNS).</summary>
    [LongCampaignFact]
    [Trait("Category", "Campaign")]
    public void Full_fault_campaign() =>
        Campaign(int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1000);

    /// <summary>
    /// Violations are collected over all seeds and asserted once at the end, after the report is
    /// written, so a failing campaign still prints its figures. A count of zero runs no seed and
    /// passes.
    /// </summary>
    private void Campaign(int runs)
    {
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
        // Next(1, 4) excludes its upper bound, so a run gets one to three rules, each with a
        // number from 0.05 up to just under 0.40. The count is drawn once, not on each pass.
        for (int i = random.Next(1, 4); i > 0; i--)
        {
            rules.Add(new FaultRule(s_kinds[random.Next(s_kinds.Length)], 0.05 + (random.NextDouble() * 0.35), s_paths[random.Next(s_paths.Length)]));
        }
        Scenario scenario = Scenario.For(seed % 4, random);
        // Seed 9 is hostile because 9 % 5 is 4, and 9 / 5 = 1 selects the second entry, another
        // package's manifest. In 60 runs this gives 12 hostile ones, three of each kind.
        string? hostile = seed % 5 == 4 ? s_hostile[(seed / 5) % s_hostile.Length] : null;
        // The "or" joins the two texts inside the pattern, so the Archives condition applies to
        // both. These two trees differ from an honest one in the archive, which a file-by-file job
        // does not fetch.
        if (hostile is "archive bomb" or "entries of another package" && !scenario.Archives)
        {
            hostile = "replayed release";
        }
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
        // Publishing comes before Tamper, which reads and overwrites the published files, and
        // serving comes after it, so the first request already meets the hostile tree.
        world.Publish([.. scenario.Published]);
        if (hostile is not null)
        {
            scenario = Tamper(world, scenario, hostile, seed);
            tally.Hostile(hostile);
        }
        // The port is kept so that the clean world can serve on the same one later in this method.
        int port = new Uri(world.Serve(new FaultPlan(rules, seed))).Port;
        bool endless = rules.Any(r => r.Kind == FaultKind.EndlessBody);
        if (endless)
        {
            tally.EndlessRun();
        }
        // Two attempts against the same faults: the second resumes what the first left.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            string outcome = Run(world, scenario, out bool timedOut, endless ? tally : null);
            // The label is the first word up to its colon: "complete:alpha complete:beta" counts
            // as complete. A time-out takes precedence over whatever was reported, and an empty
            // outcome counts as none.
            tally.Outcome(timedOut ? "timeout" : outcome.Length == 0 ? "none" : outcome.Split(' ')[0].Split(':')[0]);
            string attemptWhere = $"seed {seed} attempt {attempt} ({scenario.Name}{(hostile is null ? "" : ", " + hostile)}, faults {string.Join(", ", rules)})";
            Check(world, scenario, outcome, attemptWhere, tally);
            // Tamper has set Target by now. In the background list just that package is tampered
            // with, so a completed beta is no finding while a completed alpha is.
            if (hostile is not null && (outcome.Contains("complete:" + scenario.Target, StringComparison.Ordinal) || outcome == "noupdate"))
            {
                tally.Violations.Add(attemptWhere + ": a hostile tree was reported as success: " + outcome);
            }
            // This is the second entry of the Intruder archive. Looking for the file itself finds
            // the write even when the job reported a failure.
            if (File.Exists(Path.Combine(world.Data, "mainapp", "evil.unity3d")))
            {
                tally.Violations.Add(attemptWhere + ": an archive wrote into another package's folder");
            }
        }
        foreach (ServedRequest r in world.Requests)
        {
            tally.Count(r);
        }

        // The next run without faults: whatever the faulty one left, the install ends up to date.
        if (hostile is not null)
        {
            // The honest server's tree again.
            world.Publish([.. scenario.Published]);
        }
        using UpdateWorld clean = world.NextRun();
        clean.Speed = 20;
        clean.Serve(port: port);
        string after = Run(clean, scenario, out _);
        string where = $"seed {seed} ({scenario.Name}), clean run";
        // The background list is judged by the absence of a failure, so an empty outcome passes
        // here and is left to the installation check below. A single update needs a positive
        // report; noupdate is one, since a faulty attempt may already have finished the work.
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

    // A hostile tree for the faulty runs; the scenario it returns is what the clean run expects.
    private static Scenario Tamper(UpdateWorld world, Scenario scenario, string hostile, int seed)
    {
        PackageSource target = scenario.Published[0];
        string folder = Path.Combine(world.Tree, "ios", "production", target.Version.ToString(CultureInfo.InvariantCulture));
        string manifest = Path.Combine(folder, target.Name + ".txt");
        switch (hostile)
        {
            case "replayed release":
                {
                    // The device has a newer release than the one the server replays.
                    Dictionary<string, byte[]> older = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
                    // The older files must be in memory before this publish, and go back to their
                    // paths last, after the newer release is installed. Files that the older
                    // release lacks are not removed from the folder.
                    PackageSource newer = Samples.Changed(target, 2, seed + 7);
                    world.Publish(newer);
                    foreach (PackageSource p in scenario.Published)
                    {
                        File.Delete(world.ManifestPath(p.Name));
                    }
                    world.Install(newer);
                    Directory.CreateDirectory(Path.Combine(world.Data, ".releases"));
                    File.WriteAllText(Path.Combine(world.Data, ".releases", newer.Name), "2");
                    foreach ((string path, byte[] bytes) in older)
                    {
                        File.WriteAllBytes(path, bytes);
                    }
                    // The newer release takes the first place, so the checks during the attempts
                    // and the clean run both expect it, and a device that fell back to the
                    // replayed files is found out.
                    return scenario with { Published = [newer, .. scenario.Published.Skip(1)], Target = newer.Name };
                }
            case "another package's manifest":
                {
                    // The other package gets the target's version and so lands in the same folder.
                    // Its manifest and signature are copied as a pair: the signature fits the
                    // text, and what is wrong is the package it belongs to.
                    PackageSource other = Samples.Package("other", target.Version, 1, 2, 1, seed + 3);
                    world.Publish(other);
                    File.Copy(Path.Combine(folder, "other.txt"), manifest, overwrite: true);
                    File.Copy(Path.Combine(folder, "other.txt.sig"), manifest + ".sig", overwrite: true);
                    return scenario with { Target = target.Name };
                }
            default:
                {
                    // A signed archive that must not be extracted: a bomb, or entries in the main app's folder.
                    byte[] archive = hostile == "archive bomb" ? Bomb(target.Name) : Intruder(target.Name);
                    string name = target.Name + ".zip";
                    // The meta is computed from the new archive and signed after that, so hash and
                    // signature agree with it and its entries are what is left to refuse. In
                    // another order the job would fail at an earlier check.
                    File.WriteAllBytes(Path.Combine(folder, name), archive);
                    File.WriteAllText(Path.Combine(folder, name + ".txt"), BuiltPackage.MetaOf(archive));
                    new PackageLayout(world.Signer).SignInPlace(world.Tree, "ios", "production", target.Version, target.Name, name + ".txt");
                    return scenario with { Target = target.Name };
                }
        }
    }

    /// <summary>
    /// One entry of 40 blocks of 1 MiB holds 40 MiB of zeros, which deflate shrinks about a
    /// thousandfold, so a small download unpacks into a large file.
    /// </summary>
    private static byte[] Bomb(string package)
    {
        using var buffer = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            zip.CreateEntry(package + "/");
            using Stream s = zip.CreateEntry(package + "/" + package + "_000.unity3d", System.IO.Compression.CompressionLevel.SmallestSize).Open();
            byte[] zeros = new byte[1 << 20];
            for (int i = 0; i < 40; i++)
            {
                s.Write(zeros);
            }
        }
        // Disposing the ZipArchive writes the central directory, so the bytes are taken after its
        // block; leaveOpen keeps the buffer usable for that.
        return buffer.ToArray();
    }

    private static byte[] Intruder(string package) => PackageZip.Create(
        [new PackageFile(package + "/" + package + "_000.unity3d", [1, 2, 3]), new PackageFile("mainapp/evil.unity3d", [6, 6, 6])], package);

    /// <summary>
    /// Starts one job and runs frames until it ends or its budget is spent. The result joins the
    /// events with spaces and is empty when the time ran out before any callback.
    /// </summary>
    private static string Run(UpdateWorld world, Scenario scenario, out bool timedOut, Tally? memory = null)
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
            // Sample returns true and a missing tally counts as true, so the left side records the
            // heap at each evaluation and leaves the decision to the right side. A null download
            // list is taken as the end of the background job.
            world.Run(() => (memory?.Sample() ?? true) && (background.getDownloadSubappList() is null || budget.TimedOut), 15);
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
            world.Run(() => (memory?.Sample() ?? true) && (events.Count > 0 || budget.TimedOut), 15);
            if (events.Count == 0 && !budget.TimedOut)
            {
                events.Add("hung");
            }
        }
        // Ten more frames give a late second callback the chance to arrive, which Check would then
        // report as a second outcome or as a success after a failure.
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
        // "complete:alpha fail:beta" passes, "fail:alpha complete:beta" does not: once something
        // failed, no success may follow. Without a failure FindIndex gives -1 and the condition is
        // false.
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
                // Consistency is required whatever was reported; the stricter comparison with the
                // published package applies where success was claimed. noupdate carries no name,
                // which is enough for a single update with its one package.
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
        /// <summary>The package a hostile tree is aimed at.</summary>
        public string? Target { get; init; }

        /// <summary>The job fetches whole archives.</summary>
        public bool Archives => Background || Name.EndsWith("whole", StringComparison.Ordinal);

        /// <summary>
        /// The caller passes seed % 4, so 60 runs give 15 of each kind. The changed release is made
        /// with seed + 1 and 1 to 15, 1 to 16 or 31 to 35 changes. The name of the whole-archive
        /// case must keep ending in "whole", because Archives reads it.
        /// </summary>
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

        /// <summary>
        /// Called once per attempt, so 60 runs give 120 outcomes.
        /// </summary>
        public void Outcome(string outcome) => _outcomes[outcome] = _outcomes.GetValueOrDefault(outcome) + 1;

        private readonly SortedDictionary<string, int> _hostile = new(StringComparer.Ordinal);
        private long _peak;
        private int _endlessRuns;

        public void Hostile(string kind) => _hostile[kind] = _hostile.GetValueOrDefault(kind) + 1;

        /// <summary>Notes the managed heap of a run with endless bodies; always true, to sit in a wait condition.</summary>
        public bool Sample()
        {
            // Passing false forces no collection, so the figure includes garbage not yet
            // collected. It is reported, not asserted.
            _peak = Math.Max(_peak, GC.GetTotalMemory(false));
            return true;
        }

        public void EndlessRun() => _endlessRuns++;

        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append("requests answered: ").Append(_requests).Append(", of them resumed with a range: ").Append(_ranged)
                .Append(" (").Append(_rangedFaulted).AppendLine(" with a fault)");
            text.Append("faults injected: ").AppendJoin(", ", _faults.Select(f => f.Key + " " + f.Value)).Append(" (total ").Append(_faults.Values.Sum()).AppendLine(")");
            text.Append("outcomes of the faulty jobs (two per run): ").AppendJoin(", ", _outcomes.Select(o => o.Key + " " + o.Value)).AppendLine();
            text.Append("hostile trees: ").AppendJoin(", ", _hostile.Select(h => h.Key + " " + h.Value)).AppendLine();
            text.Append("managed heap at most ").Append((_peak / (1024.0 * 1024)).ToString("F1", CultureInfo.InvariantCulture))
                .Append(" MiB in the runs with endless bodies (").Append(_endlessRuns).AppendLine(" runs)");
            text.Append("violations: ").Append(Violations.Count);
            return text.ToString();
        }
    }
}
