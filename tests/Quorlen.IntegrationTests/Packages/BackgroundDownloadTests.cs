/*
 * Runs the engine's background download of sub-apps against packages served by the test world and
 * checks what it requests, reports and leaves on disk. A test publishes sample packages, serves
 * them, sets the callbacks where it needs them, starts a list with BGDDownloadSonApp and runs
 * frames until the list is gone. Fault rules slow an archive down or make it fail, so that a
 * second call meets the list at a known point. The later tests cover a foreground DownloadSonApp
 * during the list, cancelling, and update mode switched off.
 */
using Quorlen.Configuration;
using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Packager.Packages;
using Quorlen.Packages;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so the world and both
/// recording lists start fresh every time.
/// </summary>
public sealed class BackgroundDownloadTests : IDisposable
{
    private readonly UpdateWorld _world = new();
    private readonly List<string> _hooks = [];
    private readonly List<float> _progress = [];

    public void Dispose() => _world.Dispose();

    private AppBackgroundDownload Background
    {
        get
        {
            // Engine is read only for its effect, and before the static Instance, so that the
            // instance returned belongs to a running engine.
            _ = _world.Engine;
            return AppBackgroundDownload.Instance;
        }
    }

    /// <summary>
    /// Records the callbacks as strings in the order they arrive, so one comparison covers which
    /// ones fired, for which sub-app, how often and in what order. It reads Background and so the
    /// engine; the tests call Serve before it.
    /// </summary>
    private void Hook()
    {
        Background.OnBGDProgress = p => _progress.Add(p);
        Background.OnBGDComplete = n => _hooks.Add("complete:" + n);
        Background.OnBGDFail = n => _hooks.Add("fail:" + n);
    }

    /// <summary>
    /// The list becomes null on success and on failure alike, so a caller must still check the
    /// hooks to learn how it ended.
    /// </summary>
    private void RunUntilIdle() =>
        Assert.True(_world.Run(() => Background.getDownloadSubappList() is null && !_world.Log.Entries.Any(e => e.Text == "never")), "the list did not end");

    /// <summary>
    /// Each row holds a kind and the exact progress values that must be reported, in order.
    /// </summary>
    public static TheoryData<int, float[]> Kinds => new()
    {
        // The end of each archive's stretch of the progress table, then 1.
        { 1, [1f] },
        { 6, [0.4f, 0.9f, 1f] },
        { 7, [0.1f, 0.5f, 0.9f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_download_kind_fetches_its_archives_and_reports_progress_through_its_table(int type, float[] ends)
    {
        PackageSource balloon = Samples.Package("balloon", 3, 2, 3, 2, seed: 11, size: 30_000);
        _world.Publish(balloon);
        _world.Serve();
        Hook();

        // The kind is a set of bits: 1 for scripts, 2 for assets, 4 for raw files. So 6 fetches
        // assets and raw files, and 7 fetches all three.
        _world.Engine.BGDDownloadSonApp(["balloon"], ["3"], type, "", "");
        // No frame has run yet, so the name must be set by the call itself.
        Assert.Equal("balloon", Background.getNowDownloadingApp());
        RunUntilIdle();

        Assert.Equal(["complete:balloon"], _hooks);
        // Keeps only the reports that equal an end exactly and drops repeats. For kind 6, reports
        // of 0.2, 0.4, 0.4, 0.9 and 1 reduce to 0.4, 0.9 and 1.
        Assert.Equal(ends, _progress.Where(p => ends.Contains(p)).Distinct());
        (float lo, float hi)[] stretches = type switch
        {
            1 => [(0f, 1f)],
            6 => [(0f, 0.4f), (0.5f, 0.9f)],
            _ => [(0f, 0.1f), (0.1f, 0.5f), (0.5f, 0.9f)],
        };
        // Kind 6 has a gap between 0.4 and 0.5, so a report of 0.45 would fail here. The small
        // margin absorbs float rounding, and 1 is let through as the final report.
        Assert.All(_progress, p => Assert.True(p == 1f || stretches.Any(s => p >= s.lo - 1e-5 && p <= s.hi + 1e-5), p + " is outside every stretch"));
        // Progress may repeat a value but must not go back, even when one archive ends and the
        // next begins.
        Assert.Equal(_progress.Order(), _progress);

        var wanted = new List<PackageFile>();
        if ((type & 1) != 0)
        {
            wanted.AddRange(balloon.Scripts);
        }
        if ((type & 2) != 0)
        {
            wanted.AddRange(balloon.Assets);
        }
        if ((type & 4) != 0)
        {
            wanted.AddRange(balloon.Raw);
        }
        foreach (PackageFile f in Samples.AllFiles(balloon))
        {
            string local = Path.Combine(_world.Data, f.Path);
            // Works both ways: a wanted file must be there, and a file of a kind that was not
            // asked for must not.
            Assert.Equal(wanted.Contains(f), File.Exists(local));
        }
        _world.AssertConsistent("balloon");
        // The local manifest may list just the fetched files; for kind 1 that is the scripts
        // alone.
        Assert.Equal(wanted.Count, _world.LocalManifest("balloon").Count);
        Assert.Empty(Directory.GetFiles(_world.Data, "*.zip"));
        Assert.Equal(["download_start", "download_completed"], _world.Native.EventNames);
        Assert.Contains("All Download, nothing to download", _world.Log.Of(LogType.Log));
    }

    [Fact]
    public void Archives_go_into_the_sub_folders_the_scripts_name_and_the_list_goes_on_to_the_next_sub_app()
    {
        PackageSource a = Samples.Package("alpha", 1, 0, 2, 2, seed: 1);
        PackageSource b = Samples.Package("beta", 2, 0, 2, 2, seed: 2);
        _world.Publish(a, b);
        _world.Serve();
        Hook();

        _world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "2"], 6, "games/", "games/");
        RunUntilIdle();

        Assert.Equal(["complete:alpha", "complete:beta"], _hooks);
        Assert.True(File.Exists(Path.Combine(_world.Data, "games", a.Assets[0].Path)));
        Assert.True(File.Exists(Path.Combine(_world.Data, "games", b.Raw[0].Path)));
        Assert.True(PackageChecks.IsBackgroundInstalled(_world.Data, "beta", 6, "games/", "games/"));

        // Installed already: nothing is fetched.
        int requests = _world.Requests.Count();
        // The versions, kind and folders are those of the first call, so the installed check finds
        // both sub-apps and the request count must stay the same.
        _world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "2"], 6, "games/", "games/");
        Assert.Contains("nothing to download", _world.Log.Of(LogType.Log));
        Assert.Equal(requests, _world.Requests.Count());
    }

    [Fact]
    public void The_same_names_in_the_same_order_while_the_list_runs_are_ignored()
    {
        _world.Publish(Samples.Package("alpha", 1, 0, 4, 0, size: 40_000), Samples.Package("beta", 1, 0, 1, 0));
        // The slow archive keeps alpha in progress when the second call comes.
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Slow, 1, "/alpha.zip")], 1));
        Hook();
        _world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "1"], 2, "", "");
        List<SubAppConfig>? list = Background.getDownloadSubappList();
        // Versions, kind and folders all differ here; the names and their order alone make the
        // call a repeat. Were it accepted, the list object would be replaced.
        _world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["7", "7"], 7, "x/", "y/");
        Assert.Same(list, Background.getDownloadSubappList());
        RunUntilIdle();
        Assert.Equal(["complete:alpha", "complete:beta"], _hooks);
    }

    [Fact]
    public void A_missing_raw_archive_stops_the_whole_list()
    {
        // Alpha has no raw files, so kind 6 asks for an archive that the server does not have.
        // Beta has both archives, which shows that it is skipped because of alpha's failure.
        _world.Publish(Samples.Package("alpha", 1, 0, 2, 0), Samples.Package("beta", 1, 0, 2, 2));
        _world.Serve();
        Hook();
        _world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "1"], 6, "", "");
        RunUntilIdle();
        Assert.Equal(["fail:alpha"], _hooks);
        // Without a manifest the failed sub-app does not count as installed, whatever had arrived
        // before the failure.
        Assert.False(File.Exists(Path.Combine(_world.Data, "alpha.txt")));
        Assert.False(File.Exists(Path.Combine(_world.Data, "beta.txt")));
        Assert.Equal("", Background.getNowDownloadingApp());
    }

    [Fact]
    public void A_foreground_download_of_the_sub_app_being_fetched_joins_it_and_is_told_only_about_that_sub_app()
    {
        PackageSource balloon = Samples.Package("balloon", 1, 0, 3, 1, seed: 4, size: 40_000);
        PackageSource shapes = Samples.Package("shapes", 1, 0, 1, 1, seed: 5);
        _world.Publish(balloon, shapes);
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Slow, 1, "/balloon.zip")], 1));
        _world.Engine.BGDDownloadSonApp(["balloon", "shapes"], ["1", "1"], 6, "", "");
        // Waits until the background has reached balloon's signature, so the foreground call below
        // meets a download in progress.
        Assert.True(_world.Run(() => _world.Requests.Any(r => r.Path.EndsWith("/balloon.zip.txt.sig", StringComparison.Ordinal))));
        JobLog log = _world.Watch();

        _world.Engine.DownloadSonApp("balloon", 1);
        // Waits for the whole list, not just balloon, so that a wrong report about shapes would
        // have reached the log before the outcome is checked.
        Assert.True(_world.Run(() => Background.getDownloadSubappList() is null));
        _world.Host.RunFrames(5);

        Assert.Equal("complete:balloon", log.Outcome);
        Assert.Equal(1f, log.Progress[^1]);
        // One request for the archive proves the foreground joined the download and did not start
        // its own. The suffix test leaves out the .txt and .sig requests.
        Assert.Equal(1, _world.Requests.Count(r => r.Path.EndsWith("/balloon.zip", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(_world.Data, "shapes.txt")), "the background list went on");
        _world.AssertInstalled(balloon);
    }

    [Fact]
    public void When_the_joined_background_download_fails_the_sub_app_is_downloaded_in_the_foreground()
    {
        PackageSource balloon = Samples.Package("balloon", 1, 1, 3, 1, seed: 4, size: 20_000);
        _world.Publish(balloon);
        // The foreground never fetches the script archive; the background always fails on it.
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Slow, 1, "/balloonlua.zip.txt"), new FaultRule(FaultKind.NotFound, 1, "/balloonlua.zip")], 1));
        _world.Engine.BGDDownloadSonApp(["balloon"], ["1"], 7, "", "");
        // The second condition ends the wait if the list is already gone; the next assertion then
        // fails, because the join would no longer be tested.
        Assert.True(_world.Run(() => _world.Requests.Any(r => r.Path.Contains("/balloonlua.zip", StringComparison.Ordinal)) || Background.getDownloadSubappList() is null));
        Assert.Equal("balloon", Background.getNowDownloadingApp());
        JobLog log = _world.Watch();

        _world.Engine.DownloadSonApp("balloon", 1);
        _world.RunJob(log);

        Assert.Equal("complete:balloon", log.Outcome);
        foreach (PackageFile f in balloon.Assets.Concat(balloon.Raw))
        {
            Assert.True(File.Exists(Path.Combine(_world.Data, f.Path)));
        }
        // The scripts are still missing, so the test asks for consistency with the local manifest
        // and not for a complete install.
        _world.AssertConsistent("balloon");
    }

    [Fact]
    public void A_foreground_download_of_another_sub_app_cancels_the_background_list_for_good()
    {
        _world.Publish(Samples.Package("alpha", 1, 0, 2, 0, size: 40_000), Samples.Package("beta", 1, 0, 2, 0), Samples.Package("gamma", 1, 0, 2, 0));
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Slow, 1, "/alpha.zip")], 1));
        Hook();
        _world.Engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "1"], 2, "", "");
        // Alpha must be under way before gamma is requested, or there would be no running download
        // to cancel.
        Assert.True(_world.Run(() => _world.Requests.Any(r => r.Path.EndsWith("/alpha.zip.txt", StringComparison.Ordinal))));
        JobLog log = _world.Watch();

        _world.Engine.DownloadSonApp("gamma", 1);
        _world.RunJob(log);
        // The condition is never true, so frames run until the limit. A background chain that
        // survived would get time to fire a hook or write a manifest.
        _world.Run(() => false, 0.5);

        Assert.Equal("complete:gamma", log.Outcome);
        // Cancelling is silent: neither the complete nor the fail callback is called.
        Assert.Empty(_hooks);
        Assert.Null(Background.getDownloadSubappList());
        Assert.False(File.Exists(Path.Combine(_world.Data, "alpha.txt")));
        Assert.False(File.Exists(Path.Combine(_world.Data, "beta.txt")));
    }

    [Fact]
    public void Cancelling_stops_the_chain_and_keeps_the_hooks()
    {
        _world.Publish(Samples.Package("alpha", 1, 0, 4, 0, size: 40_000));
        _world.Serve(new FaultPlan([new FaultRule(FaultKind.Slow, 1, "/alpha.zip")], 1));
        Hook();
        _world.Engine.BGDDownloadSonApp(["alpha"], ["1"], 2, "", "");
        Assert.True(_world.Run(() => _world.Requests.Any(r => r.Path.EndsWith("/alpha.zip.txt", StringComparison.Ordinal))));
        // Kept to compare by reference after the cancel, which must leave the callbacks set for a
        // later list.
        Action<string>? complete = Background.OnBGDComplete;

        _world.Engine.BGDCancelDownload();
        _world.Run(() => false, 0.5);

        Assert.Empty(_hooks);
        Assert.Same(complete, Background.OnBGDComplete);
        Assert.Equal("", Background.getNowDownloadingApp());
        Assert.False(File.Exists(Path.Combine(_world.Data, "alpha.txt")));
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void Without_update_mode_the_list_fails_at_once()
    {
        _world.Publish(Samples.Package("alpha", 1, 0, 1, 0));
        _world.Serve();
        Hook();
        AppConst.UpdateMode = false;
        _world.Engine.BGDDownloadSonApp(["alpha"], ["1"], 2, "", "");
        _world.Host.RunFrames(3);
        Assert.Equal(["fail:alpha"], _hooks);
        // The failure is reported without any contact with the server, although alpha is published
        // and could be fetched.
        Assert.Empty(_world.Requests);
    }
}
