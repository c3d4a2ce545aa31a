/*
 * Runs the update engine against real packages on a headless host, with content servers on the
 * local machine. Most tests put an old package into the data folder, publish a changed one to the
 * signed server tree and start a server over it; the built-in tests fill the streaming folder
 * instead. The servers must be set before Watch, because Watch already touches the engine, and
 * Watch must come before the engine call so that no report is missed. RunJob then steps frames
 * until an outcome arrives, and the test compares files, requests, native events and log lines.
 */
using Quorlen.Configuration;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Packages;
using Quorlen.Transport;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// xUnit creates a new instance for each test case, so every case starts with its own empty world
/// and Dispose removes its folders.
/// </summary>
public sealed class UpdateEngineTests : IDisposable
{
    /// <summary>
    /// Has no slash at either end: FileRequests puts one in front and cuts Length + 2 characters,
    /// so "/ios/production/1/" is removed and only the package path remains.
    /// </summary>
    private const string Root = "ios/production/1";
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void First_run_installs_the_built_in_main_app_and_sub_apps_and_a_second_run_keeps_them()
    {
        var main = Samples.MainApp();
        var balloon = Samples.Package("balloon", 1, 1, 2, 1, seed: 5);
        var shapes = Samples.Package("shapes", 1, 0, 2, 0, seed: 6);
        _world.ShipBuiltIn("{}", main, balloon, shapes);
        // Replaces the configuration the world's constructor set. The host runs as LinuxPlayer,
        // yet the sub-apps come from iosLocalPro, and resVersion 3 is the number expected under
        // MiniVersionKey below.
        AppConst.SetConfig("""{"wrapVersion":1,"resVersion":3,"iosLocalPro":"balloon,shapes"}""");
        JobLog log = _world.Watch();

        _world.Engine.InitGame();
        _world.RunJob(log);
        Assert.Equal("complete:mainapp", log.Outcome);
        _world.AssertInstalled(main);
        Assert.Equal(3, PlayerPrefs.GetInt(AppUpdateAndDownloader.MiniVersionKey));
        Assert.False(File.Exists(Path.Combine(_world.Data, "mainapp.zip")), "the copied archive stays behind");

        log = _world.Watch();
        _world.Engine.InitSubApp();
        _world.RunJob(log);
        Assert.Equal("complete:AllSubApp", log.Outcome);
        _world.AssertInstalled(balloon);
        _world.AssertInstalled(shapes);
        // Two sub-apps share the bar in halves and each moves in three steps: the first reaches
        // 1/6, 2/6 and 3/6, the second adds 0.5, so its first step is 0.5 + 1/6 = 0.667 and its
        // last is 1.
        Assert.Equal([1f / 6, 2f / 6, 3f / 6, 0.5f + (1f / 6), 0.5f + (2f / 6), 1f], log.Progress, new ToleranceComparer());

        // Installed already: reported at once, nothing copied again.
        File.WriteAllText(Path.Combine(_world.Data, "mainapp", "marker"), "x");
        log = _world.Watch();
        _world.Engine.InitGame();
        // No frame is stepped before this check, so the report has to come from inside InitGame
        // itself.
        Assert.Equal("complete:mainapp", log.Outcome);
        log = _world.Watch();
        _world.Engine.InitSubApp();
        _world.RunJob(log);
        // A copy or extraction would have reported progress, so an empty list shows that the
        // sub-apps were left alone.
        Assert.Empty(log.Progress);
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void A_new_resource_version_installs_the_built_in_main_app_over_the_old_one()
    {
        var old = Samples.MainApp(seed: 1);
        var shipped = Samples.Changed(old, 5);
        _world.Install(old);
        // The recorded 1 is below the resVersion 2 configured next, which is what makes InitGame
        // install again although a complete main app is in place.
        PlayerPrefs.SetInt(AppUpdateAndDownloader.MiniVersionKey, 1);
        _world.ShipBuiltIn("{}", shipped);
        AppConst.SetConfig("""{"wrapVersion":1,"resVersion":2}""");
        JobLog log = _world.Watch();
        _world.Engine.InitGame();
        _world.RunJob(log);
        _world.AssertInstalled(shipped);
        // The record has to move up to 2 with the install; with equal numbers the next start
        // reports at once, as the first-run test shows.
        Assert.Equal(2, PlayerPrefs.GetInt(AppUpdateAndDownloader.MiniVersionKey));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.Android)]
    public void Each_platform_installs_the_built_in_packages_its_own_way(RuntimePlatform platform)
    {
        // The platform is fixed when a world is built and the field's world is a LinuxPlayer, so
        // this test needs a second one.
        using var world = new UpdateWorld(platform: platform);
        var main = Samples.MainApp();
        world.ShipBuiltIn("{}", main);
        // Without the plain archive the install can only succeed through the encoded one, which
        // proves that iOS reads it. Android keeps both.
        if (platform == RuntimePlatform.IPhonePlayer)
        {
            // iOS uses the scrambled twin when there is one.
            File.Delete(Path.Combine(Application.streamingAssetsPath, "mainapp.zip"));
        }
        JobLog log = world.Watch();
        world.Engine.InitGame();
        world.RunJob(log);
        world.AssertInstalled(main);
        // An encoded copy that passed through the data folder must be gone once the job ends.
        Assert.Empty(Directory.GetFiles(world.Data, "*" + Obfuscator.encoded_file_suffix));
    }

    [Fact]
    public void A_per_file_update_fetches_only_the_changed_files_and_installs_the_signed_version()
    {
        var v1 = Samples.MainApp();
        var v2 = Samples.Changed(v1, 3);
        _world.Install(v1);
        _world.Publish(v2);
        _world.Serve();
        JobLog log = _world.Watch();

        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log);

        Assert.Equal("complete:mainapp", log.Outcome);
        _world.AssertInstalled(v2);
        // Pairs the files of both versions by position and takes a differing length as the sign of
        // a change. This relies on Samples.Changed keeping the file order and altering the length;
        // a change of equal length would be missed here.
        var changed = Samples.AllFiles(v2).Zip(Samples.AllFiles(v1)).Where(p => p.First.Data.Length != p.Second.Data.Length).Select(p => p.First.Path).ToList();
        // Both sides are sorted, so the download order is free, but a file fetched twice or an
        // unchanged file fetched at all still fails the comparison.
        Assert.Equal(changed.Order(), _world.FileRequests(Root).Order());
        Assert.Equal(1f, log.Progress[^1]);
        Assert.Equal(["update_start", "update_completed"], _world.Native.EventNames);
        Assert.Equal(_world.Engine.CurrentServer!.url, _world.Native.Events[0].Parameters["download_from"]);
        Assert.Empty(Directory.EnumerateFiles(_world.Data, "*_", SearchOption.AllDirectories));

        // The next check finds nothing to do.
        log = _world.Watch();
        _world.Engine.UpdateGame("mainapp", 0);
        _world.RunJob(log);
        Assert.Equal("noupdate", log.Outcome);
        Assert.Empty(_world.Exceptions);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 30 changed files give 30 single requests and
    /// no archive, 31 give archives and no single request.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void A_sub_app_with_more_than_30_changed_files_is_downloaded_whole(int changedFiles, bool whole)
    {
        var v1 = Samples.Package("puzzle", 2, 0, 30, 3, seed: 3, size: 600);
        var v2 = Samples.Changed(v1, changedFiles);
        _world.Install(v1);
        _world.Publish(v2);
        _world.Serve();
        JobLog log = _world.Watch();

        _world.Engine.UpdateGame("puzzle", 2);
        _world.RunJob(log);

        Assert.Equal("complete:puzzle", log.Outcome);
        _world.AssertInstalled(v2);
        List<string> files = _world.FileRequests("ios/production/2");
        // The path must end in .zip, so the request for puzzle.zip.txt, which is made for
        // metadata, does not count as an archive download.
        bool archives = _world.Requests.Any(r => r.Path.EndsWith("/puzzle.zip", StringComparison.Ordinal));
        Assert.Equal(whole, archives);
        Assert.Equal(whole ? 0 : changedFiles, files.Count);
        Assert.Equal(whole ? ["download_start", "download_completed"] : ["update_start", "update_completed"], _world.Native.EventNames);
    }

    [Fact]
    public void The_main_app_is_always_updated_file_by_file()
    {
        var v1 = Samples.Package("mainapp", 1, 0, 40, 0, seed: 4, size: 300);
        // 40 changes are well over the limit of 30 that switches a sub-app to archives, so 40
        // single requests show that the limit does not apply to the main app.
        var v2 = Samples.Changed(v1, 40);
        _world.Install(v1);
        _world.Publish(v2);
        _world.Serve();
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log);
        _world.AssertInstalled(v2);
        Assert.Equal(40, _world.FileRequests(Root).Count);
    }

    [Fact]
    public void An_update_whose_server_manifest_equals_the_installed_state_reports_only_no_update()
    {
        var v1 = Samples.MainApp();
        _world.Install(v1);
        _world.Publish(v1);
        _world.Serve();
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log);
        Assert.Equal("noupdate", log.Outcome);
        Assert.Empty(_world.Native.Events);
        // FileRequests leaves out .txt and .sig paths, so fetching the manifest to compare it is
        // allowed here; fetching package content is not.
        Assert.Empty(_world.FileRequests(Root));
    }

    [Fact]
    public void The_address_check_falls_back_to_the_second_server()
    {
        var v1 = Samples.MainApp();
        _world.Install(v1);
        _world.Publish(Samples.Changed(v1, 1));
        string bad = _world.StartServer(FaultPlan.Always(FaultKind.ServerError));
        string good = _world.StartServer();
        _world.UseServers(bad, good);
        // Host time runs 20 times faster than the wall clock, so the waits between failed attempts
        // fit into RunJob's 20 wall seconds.
        _world.Speed = 20;
        // Test mode: the test list and channel, and a toast naming the server.
        AppConst.DebugMode = true;
        JobLog log = _world.Watch();

        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log);

        Assert.Equal("complete:mainapp", log.Outcome);
        Assert.Equal(good, _world.Engine.CurrentServer!.url);
        // Requests merges all servers, and the fault picks out those the bad one answered. It is
        // tried three times before the second server gets its turn, and the path lies under test,
        // not production, because of DebugMode.
        Assert.Equal(3, _world.Requests.Count(r => r.Fault == FaultKind.ServerError && r.Path == "/ios/test/1/mainapp.zip.txt"));
        Assert.Contains(_world.Log.Of(LogType.Log), l => l == "Download From:" + good);
        Assert.Equal(["Download From:" + good], _world.Native.Toasts);
    }

    [Fact]
    public void The_address_document_of_the_native_SDK_replaces_the_built_in_list_unless_the_build_says_otherwise()
    {
        var v1 = Samples.MainApp();
        _world.Install(v1);
        _world.Publish(Samples.Changed(v1, 1));
        // The built-in server answers everything with NotFound, so a single request that reached
        // it would show up by its fault in the check below.
        string built = _world.StartServer(FaultPlan.Always(FaultKind.NotFound));
        string native = _world.StartServer();
        _world.UseServers(built);
        _world.Native.AddressDocument = "{\"urls\":[{\"url\":\"" + native + "\",\"slash\":\"/\",\"suffix\":\"k=v\"}],\"test_urls\":[]}";
        // The default configuration has testLocalUrl true, which keeps the built-in list; false
        // lets the SDK's document take its place.
        AppConst.SetConfig("""{"wrapVersion":1,"testLocalUrl":false}""");
        JobLog log = _world.Watch();

        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log);

        Assert.Equal("complete:mainapp", log.Outcome);
        Assert.Equal(native, _world.Engine.CurrentServer!.url);
        Assert.DoesNotContain(_world.Requests, r => r.Fault == FaultKind.NotFound);
        // The suffix from the address document must lead the query of every request, metadata and
        // signatures included.
        Assert.All(_world.Requests, r => Assert.StartsWith("?k=v", r.Query, StringComparison.Ordinal));
    }

    [Fact]
    public void When_no_server_answers_the_job_fails_once_after_three_attempts_per_server()
    {
        _world.Install(Samples.MainApp());
        string bad = _world.StartServer(FaultPlan.Always(FaultKind.Unavailable));
        // The same address listed twice counts as two servers, so three attempts each make the 6
        // requests expected below.
        _world.UseServers(bad, bad);
        _world.Speed = 40;
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("mainapp", -1);
        _world.RunJob(log);
        // Two more seconds' worth of frames at 60 per second give a late retry the chance to
        // appear in the request count.
        _world.Host.RunFrames(120);
        Assert.Equal("fail:mainapp", log.Outcome);
        Assert.Equal(6, _world.Requests.Count());
    }

    [Fact]
    public void Cancelling_an_update_stops_it_without_a_report_and_leaves_a_consistent_install()
    {
        var v1 = Samples.Package("mainapp", 1, 0, 20, 0, seed: 8, size: 20_000);
        _world.Install(v1);
        _world.Publish(Samples.Changed(v1, 20));
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Slow, 1)], 1));
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("mainapp", -1);
        // Waits until a file request has been answered, so the cancel lands in the middle of the
        // download. The check of Ended only cuts the wait short if the job finishes too early, and
        // the outcome check then fails.
        Assert.True(_world.Run(() => _world.FileRequests(Root).Count > 0 || log.Ended));

        _world.Engine.CancelDownload();
        // The condition never holds, so this simply steps frames for one wall second, in which a
        // late report or file write would surface.
        _world.Run(() => false, 1);

        Assert.Equal("", log.Outcome);
        Assert.False(DownloadSingleFilesExists());
        // Compares the manifest and every file with the old version, so files already fetched must
        // not have replaced installed ones.
        _world.AssertInstalled(v1);
    }

    [Fact]
    public void Deleting_a_sub_app_named_with_capitals_removes_its_lower_case_files()
    {
        var abc = Samples.Package("abc", 1, 1, 2, 1);
        _world.Install(abc);
        foreach (string archive in new[] { "abclua.zip", "abc.zip", "abcraw.zip" })
        {
            File.WriteAllText(Path.Combine(_world.Data, archive), "x");
        }
        // A decoy with the package's name one level down: deletion may match names only at the top
        // of the data folder.
        Directory.CreateDirectory(Path.Combine(_world.Data, "sub", "abc"));
        Assert.True(_world.Engine.IsAppIsInstalled("abc"));

        _world.Engine.DeleteApp("Abc");

        Assert.False(_world.Engine.IsAppIsInstalled("abc"));
        // Lists the top level only. The manifest, the three archives and the abc folder are gone,
        // while the shared lua folder stays even though this package's files were removed from it.
        Assert.Equal(["lua", "sub"], Directory.GetFileSystemEntries(_world.Data).Select(Path.GetFileName).Order());
        Assert.True(Directory.Exists(Path.Combine(_world.Data, "sub", "abc")), "a sub-folder extraction was removed");
    }

    /// <summary>
    /// None of these may be used as part of a path: joined to the data folder, an empty name gives
    /// the folder itself and ".." its parent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    public void Deleting_with_a_name_that_is_not_a_package_removes_nothing(string name)
    {
        _world.Install(Samples.MainApp());
        File.WriteAllText(Path.Combine(_world.Host.Root, "outside.txt"), "keep");
        _world.Engine.DeleteApp(name);
        // Builds the sample a second time, which works because the same arguments yield the same
        // bytes.
        _world.AssertInstalled(Samples.MainApp());
        Assert.True(File.Exists(Path.Combine(_world.Host.Root, "outside.txt")));
    }

    /// <summary>
    /// Each text is also a case label in the test's switch, and the prefix "meta" selects the
    /// whole-package download, so a new entry needs a matching case there.
    /// </summary>
    public static TheoryData<string> Tampered => new() { "manifest signature missing", "manifest signature wrong", "manifest changed", "meta signature wrong" };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_manifest_or_meta_without_a_valid_signature_fails_the_job_and_installs_nothing(string tampering)
    {
        var v1 = Samples.Package("puzzle", 1, 0, 4, 0, seed: 2);
        var v2 = Samples.Changed(v1, 40);
        _world.Install(v1);
        _world.Publish(v2);
        // Publish has already signed the tree, so each change below leaves content and signature
        // out of step. It must happen before the server starts answering.
        string version = Path.Combine(_world.Tree, "ios", "production", "1");
        switch (tampering)
        {
            case "manifest signature missing":
                File.Delete(Path.Combine(version, "puzzle.txt.sig"));
                break;
            case "manifest signature wrong":
                // The signature is well formed and made with the right key, but over other bytes,
                // so only a check against the manifest's content can reject it.
                File.WriteAllText(Path.Combine(version, "puzzle.txt.sig"), _world.Signer.Sign("other"u8) + "\n");
                break;
            case "manifest changed":
                File.AppendAllText(Path.Combine(version, "puzzle.txt"), "puzzle/evil.unity3d|00000000000000000000000000000000\n");
                break;
            case "meta signature wrong":
                File.WriteAllText(Path.Combine(version, "puzzle.zip.txt.sig"), _world.Signer.Sign("other"u8) + "\n");
                break;
        }
        _world.Serve();
        JobLog log = _world.Watch();

        // The metadata is exercised through a whole-package download, the manifest through an
        // update.
        if (tampering.StartsWith("meta", StringComparison.Ordinal))
        {
            _world.Engine.DownloadSonApp("puzzle", 1);
        }
        else
        {
            _world.Engine.UpdateGame("puzzle", 1);
        }
        _world.RunJob(log);

        Assert.Equal("fail:puzzle", log.Outcome);
        _world.AssertInstalled(v1);
        // Ties the failure to the signature check; a transport error would also end in
        // "fail:puzzle".
        Assert.Contains(_world.Log.Of(LogType.Error), l => l.StartsWith("PackageVerifier>>> ", StringComparison.Ordinal));
        // Since && binds tighter than ||, this rules out the archive, and also any .unity3d
        // request carrying ran=. Verification therefore has to come before any package content is
        // fetched.
        Assert.DoesNotContain(_world.Requests, r => r.Path.EndsWith("/puzzle.zip", StringComparison.Ordinal) || r.Query.Contains("ran=", StringComparison.Ordinal) && r.Path.EndsWith(".unity3d", StringComparison.Ordinal));
    }

    private static bool DownloadSingleFilesExists() => Quorlen.Transport.DownloadSingleFiles.IsInited();

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// Sums of sixths differ in their last float digits depending on how they are added up, so
        /// exact equality would be too strict.
        /// </summary>
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4;

        /// <summary>
        /// Values that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
