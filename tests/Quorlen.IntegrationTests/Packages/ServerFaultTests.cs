/*
 * Runs an update of mainapp or a whole download of puzzle against servers that misbehave by a
 * fault plan, then checks the reported outcome and the files left on disk. The constructor
 * installs both packages and publishes changed ones, so a job has something to fetch and a failed
 * one has an old state to keep. A test starts serving, takes a JobLog from Watch, starts the job
 * and runs the world until the log has an outcome. The last test builds its own broken archives
 * with BadArchive and signs them, so that only extraction can object.
 */
using System.IO.Compression;
using System.Text;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Packager.Packages;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Packages;

public sealed class ServerFaultTests : IDisposable
{
    private readonly UpdateWorld _world = new() { Speed = 20 };
    private readonly PackageSource _main = Samples.MainApp();
    /// <summary>
    /// Four assets and two raw files of 30,000 random bytes make an archive of about 180,000 bytes
    /// that compression cannot shrink, which leaves room for a body to break off partway.
    /// </summary>
    private readonly PackageSource _puzzle = Samples.Package("puzzle", 1, 0, 4, 2, seed: 21, size: 30_000);

    public ServerFaultTests()
    {
        _world.Install(_main);
        _world.Install(_puzzle);
        // Changed goes through scripts, assets and raw files in that order: 5 changes the main
        // app's four scripts and its first asset, and 6 changes the whole of puzzle. The version
        // number stays the same, so the changes show in the file contents only.
        _world.Publish(Samples.Changed(_main, 5), Samples.Changed(_puzzle, 6));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The pairs are 3 targets with 7 broken answers (21), 7 stalls and meta faults, 5 endless
    /// bodies and 3 portal pages, 36 cases in all. A new target name also needs an arm in the
    /// test's switch, because an unknown one falls through to the archive's meta.
    /// </summary>
    public static TheoryData<FaultKind, string> Faults
    {
        get
        {
            var data = new TheoryData<FaultKind, string>();
            FaultKind[] broken = [FaultKind.NotFound, FaultKind.ServerError, FaultKind.Unavailable, FaultKind.ResetMidBody, FaultKind.TruncatedBody, FaultKind.FlippedByte, FaultKind.ExtraBytes];
            foreach (string target in new[] { "manifest", "file", "archive" })
            {
                foreach (FaultKind f in broken)
                {
                    data.Add(f, target);
                }
            }
            data.Add(FaultKind.Stall, "manifest");
            data.Add(FaultKind.StallMidBody, "file");
            data.Add(FaultKind.StallMidBody, "archive");
            data.Add(FaultKind.NotFound, "meta");
            data.Add(FaultKind.ServerError, "meta");
            data.Add(FaultKind.FlippedByte, "meta");
            data.Add(FaultKind.TruncatedBody, "meta");
            // Hostile answers: bodies that never end, and a portal's sign-in page for a document.
            foreach (string target in new[] { "manifest", "statement", "file", "meta", "archive" })
            {
                data.Add(FaultKind.EndlessBody, target);
            }
            data.Add(FaultKind.PortalPage, "manifest");
            data.Add(FaultKind.PortalPage, "statement");
            data.Add(FaultKind.PortalPage, "meta");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_fails_the_job_once_and_leaves_the_install_as_it_was(FaultKind fault, string target)
    {
        (string path, string package) = target switch
        {
            "manifest" => ("/mainapp.txt$", "mainapp"),
            "statement" => ("/mainapp.txt.sig$", "mainapp"),
            "file" => ("/mainapp/", "mainapp"),
            "archive" => ("/puzzle.zip$", "puzzle"),
            _ => ("/puzzle.zip.txt$", "puzzle"),
        };
        // The closing $ keeps the rule for /mainapp.txt off /mainapp.txt.sig, and the one for
        // /puzzle.zip off /puzzle.zip.txt. "/mainapp/" has no $, so it fits the files inside that
        // folder.
        _world.Serve(new FaultPlan([new FaultRule(fault, 1, path)], 7));
        JobLog log = _world.Watch();
        if (package == "mainapp")
        {
            _world.Engine.UpdateGame("mainapp", -1);
        }
        else
        {
            _world.Engine.DownloadSonApp("puzzle", 1);
        }
        _world.RunJob(log);
        // The condition is never met, so the world runs on for the full 0.1 after the job has
        // ended. A second report or a late write gets time to show before the checks.
        _world.Run(() => false, 0.1);

        Assert.Equal("fail:" + package, log.Outcome);
        // Proves that the fault was really served; otherwise a job that failed for another reason
        // would pass.
        Assert.Contains(_world.Requests, r => r.Fault == fault);
        _world.AssertInstalled(package == "mainapp" ? _main : _puzzle);
        _world.AssertConsistent(package == "mainapp" ? "puzzle" : "mainapp");
        // A leftover puzzle.zip.part does not match this pattern, so a partial archive kept for
        // resuming is allowed here.
        Assert.Empty(Directory.EnumerateFiles(_world.Data, "*_", SearchOption.AllDirectories));
        Assert.Empty(_world.Exceptions);
        Assert.DoesNotContain(package == "mainapp" ? "update_completed" : "download_completed", _world.Native.EventNames);
    }

    /// <summary>
    /// A plain 200 fails the run but keeps the partial archive, so run 3 resumes from it. A wrong
    /// Content-Range fails the run and removes it, so run 3 asks for the archive from its start.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.OkInsteadOfPartial, true)]
    [InlineData(FaultKind.WrongContentRange, false)]
    public void An_interrupted_archive_resumes_unless_the_server_answers_the_range_wrongly(FaultKind rangeFault, bool resumesAfterwards)
    {
        // Run 1: the archive stops halfway; what arrived is kept for resuming. The server keeps
        // its address from run to run, as a real one does.
        int port = new Uri(_world.Serve(new FaultPlan([new FaultRule(FaultKind.StallMidBody, 1, "/puzzle.zip$")], 1))).Port;
        JobLog log = _world.Watch();
        _world.Engine.DownloadSonApp("puzzle", 1);
        _world.RunJob(log);
        Assert.Equal("fail:puzzle", log.Outcome);
        string partial = Path.Combine(_world.Data, "puzzle.zip.part");
        Assert.True(File.Exists(partial));

        // Run 2: the resumed request gets 200 for its range, or a wrong Content-Range.
        using UpdateWorld second = _world.NextRun();
        second.Speed = 20;
        second.Serve(new FaultPlan([new FaultRule(rangeFault, 1, "/puzzle.zip$")], 2), port);
        log = second.Watch();
        second.Engine.DownloadSonApp("puzzle", 1);
        second.RunJob(log);
        Assert.Equal("fail:puzzle", log.Outcome);
        // The range in the request shows that this run did try to resume and did not simply start
        // over.
        Assert.Contains(second.Requests, r => r.Fault == rangeFault && r.Range is not null);
        Assert.Equal(resumesAfterwards, File.Exists(partial));
        second.AssertInstalled(_puzzle);

        // Run 3, without faults: the download ends whole and right.
        using UpdateWorld third = second.NextRun();
        third.Speed = 20;
        third.Serve(port: port);
        log = third.Watch();
        third.Engine.DownloadSonApp("puzzle", 1);
        third.RunJob(log);
        Assert.Equal("complete:puzzle", log.Outcome);
        // Single also fails the test if the archive was asked for twice. The path ending leaves
        // out the request for puzzle.zip.txt.
        ServedRequest archive = third.Requests.Single(r => r.Path.EndsWith("/puzzle.zip", StringComparison.Ordinal));
        Assert.Equal(resumesAfterwards, archive.Range is not null);
        // Changed has a fixed default seed, so calling it again yields the same bytes that the
        // constructor published.
        third.AssertInstalled(Samples.Changed(_puzzle, 6));
    }

    [Fact]
    public void A_server_answering_the_probe_with_a_portal_page_is_passed_over_for_the_next()
    {
        string portal = _world.StartServer(FaultPlan.Always(FaultKind.PortalPage));
        string real = _world.StartServer();
        // The portal is listed first, so the engine has to turn it down before it reaches the real
        // server.
        _world.UseServers(portal, real);
        JobLog log = _world.Watch();

        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log, 40);

        Assert.Equal("complete:mainapp", log.Outcome);
        Assert.Equal(real, _world.Engine.CurrentServer!.url);
        Assert.Equal(3, _world.Requests.Count(r => r.Fault == FaultKind.PortalPage));
        _world.AssertInstalled(Samples.Changed(_main, 5));
    }

    [Fact]
    public void A_stalled_server_is_ended_by_the_launch_budget()
    {
        // No stall limit of the transport: only the budget can end the launch.
        _world.Host.Host.SetService(new TransferSettings { StallTimeoutSeconds = 0 });
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Stall, 1, "/mainapp.txt$")], 3));
        JobLog log = _world.Watch();
        LaunchBudget budget = LaunchBudget.Start();

        _world.Engine.UpdateGame("mainapp", -1);
        Assert.True(_world.Run(() => budget.TimedOut, 10), "the budget did not end the launch");
        _world.Run(() => false, 0.1);

        // The job itself has reported neither success nor failure: the budget ends the wait, not
        // the transfer.
        Assert.Equal("", log.Outcome);
        Assert.Contains(_world.Requests, r => r.Fault == FaultKind.Stall);
        _world.AssertInstalled(_main);
        Assert.Empty(_world.Exceptions);
    }

    /// <summary>
    /// The first three kinds are used as entry names just as they stand; the last three are labels
    /// that BadArchive handles separately.
    /// </summary>
    public static TheoryData<string> BadArchives => new() { "../evil.txt", "/abs/evil.txt", "puzzle\\evil.txt", "duplicate", "crc", "truncated" };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_signed_archive_that_cannot_be_extracted_safely_fails_the_download_and_writes_nothing_outside(string kind)
    {
        byte[] archive = BadArchive(kind);
        string version = Path.Combine(_world.Tree, "ios", "production", "1");
        File.WriteAllBytes(Path.Combine(version, "puzzle.zip"), archive);
        string meta = Path.Combine(version, "puzzle.zip.txt");
        // The meta is computed from the faulty bytes and then signed, in that order, so the hash
        // and signature checks pass and the failure has to come from extraction.
        File.WriteAllText(meta, BuiltPackage.MetaOf(archive));
        new PackageLayout(_world.Signer).SignInPlace(_world.Tree, "ios", "production", 1, "puzzle", "puzzle.zip.txt");
        _world.Serve();
        JobLog log = _world.Watch();

        _world.Engine.DownloadSonApp("puzzle", 1);
        _world.RunJob(log);

        Assert.Equal("fail:puzzle", log.Outcome);
        // "../evil.txt", taken relative to the data folder, would land one level above it.
        Assert.False(File.Exists(Path.Combine(_world.Folder, "evil.txt")));
        Assert.False(File.Exists("/abs/evil.txt"));
        Assert.False(File.Exists(Path.Combine(_world.Data, "puzzle.zip")), "the faulty archive stays");
        // Only consistency is asked for, not the old bytes, because the archive holds a good entry
        // for puzzle_000 ahead of the bad one.
        _world.AssertConsistent("puzzle");
        Assert.Empty(_world.Exceptions);
    }

    private static byte[] BadArchive(string kind)
    {
        using var buffer = new MemoryStream();
        // The archive must be disposed before the buffer is read, since ZipArchive writes its
        // central directory only then; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, string text)
            {
                // Without compression the text stands unchanged in the archive's bytes, which lets
                // the "crc" case find it by searching.
                using var w = new StreamWriter(zip.CreateEntry(name, CompressionLevel.NoCompression).Open(), Encoding.ASCII);
                w.Write(text);
            }
            zip.CreateEntry("puzzle/");
            Add("puzzle/puzzle_000.unity3d", "first entry, written before the bad one");
            switch (kind)
            {
                case "duplicate":
                    Add("puzzle/x.txt", "one");
                    Add("puzzle/x.txt", "two");
                    break;
                case "crc":
                case "truncated":
                    Add("puzzle/y.txt", "MARKER-the data of this entry-MARKER");
                    break;
                default:
                    Add(kind, "evil");
                    break;
            }
        }
        byte[] bytes = buffer.ToArray();
        if (kind == "crc")
        {
            int at = bytes.AsSpan().IndexOf("the data"u8);
            // Flipping this bit turns the "t" (0x74) into "T" (0x54). The length stays the same,
            // but the data no longer matches the CRC stored for the entry.
            bytes[at] ^= 0x20;
        }
        // The end record of a zip without a comment takes 22 bytes, so cutting 30 removes it and
        // the last 8 bytes of the central directory before it.
        return kind == "truncated" ? bytes[..(bytes.Length - 30)] : bytes;
    }
}
