/*
 * Tests fetching one file or archive through DownloadAFile, running jobs with update mode off, and
 * installing the main app that ships with the build. DownloadAFile reports through callbacks, so
 * those tests run frames until the event list fills, while the other jobs report through a JobLog.
 * The constructor only publishes the puzzle; a test that needs a server starts one, and runs an
 * update first so that the engine has chosen its address.
 */
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Packager.Packages;
using Quorlen.Packages;

namespace Quorlen.IntegrationTests.Packages;

public sealed class SingleFileAndModeTests : IDisposable
{
    private readonly UpdateWorld _world = new();
    private readonly PackageSource _puzzle = Samples.Package("puzzle", 1, 0, 3, 1, seed: 12);

    public SingleFileAndModeTests() => _world.Publish(_puzzle);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Both end callbacks write to one list, which a test clears before its next download; progress
    /// is ignored.
    /// </summary>
    private (List<string> Events, Action<float> Progress, Action Complete, Action Fail) Callbacks()
    {
        var events = new List<string>();
        return (events, _ => { }, () => events.Add("complete"), () => events.Add("fail"));
    }

    [Fact]
    public void A_single_listed_file_arrives_under_its_local_path_only_with_the_signed_manifests_MD5()
    {
        _world.Serve();
        // An address check first, so that a server is chosen.
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("puzzle", 1);
        _world.RunJob(log);
        // The second asset is puzzle/puzzle_001.unity3d, a path that the signed manifest lists.
        PackageFile file = _puzzle.Assets[1];
        string local = Path.Combine(_world.Data, "copies", "one.unity3d");
        // The update has just installed this file. With it gone, the copy cannot be taken from the
        // installed one.
        File.Delete(Path.Combine(_world.Data, file.Path));

        (List<string> events, Action<float> progress, Action complete, Action fail) = Callbacks();
        _world.Engine.DownloadAFile("puzzle", file.Path, "copies/one.unity3d", progress, complete, fail, false);
        Assert.True(_world.Run(() => events.Count > 0));
        Assert.Equal(["complete"], events);
        Assert.Equal(file.Data, File.ReadAllBytes(local));
        // The name with the trailing underscore must not remain once the file has arrived.
        Assert.False(File.Exists(local + "_"));

        events.Clear();
        _world.Engine.DownloadAFile("puzzle", "puzzle/not_listed.unity3d", "copies/two.unity3d", progress, complete, fail, false);
        Assert.True(_world.Run(() => events.Count > 0));
        Assert.Equal(["fail"], events);
        Assert.False(File.Exists(Path.Combine(_world.Data, "copies", "two.unity3d")));

        events.Clear();
        // A path without a slash calls neither callback. There is nothing to wait for, so a few
        // frames are run and the list must stay empty.
        _world.Engine.DownloadAFile("puzzle", "noslash", "copies/three", progress, complete, fail, false);
        _world.Host.RunFrames(5);
        Assert.Empty(events);
    }

    [Fact]
    public void A_single_archive_needs_its_signed_meta_and_arrives_under_its_local_path()
    {
        _world.Serve();
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("puzzle", 1);
        _world.RunJob(log);
        (List<string> events, Action<float> progress, Action complete, Action fail) = Callbacks();
        // The archive lies in the version folder; "x/" + name keeps the "/" the operation asks for.
        Directory.CreateDirectory(Path.Combine(_world.Tree, "ios", "production", "1", "x"));
        // The three suffixes stand for the archive, its meta and the meta's statement.
        foreach (string suffix in new[] { "", ".txt", ".txt.sig" })
        {
            File.Copy(Path.Combine(_world.Tree, "ios", "production", "1", "puzzle.zip" + suffix), Path.Combine(_world.Tree, "ios", "production", "1", "x", "puzzle.zip" + suffix));
        }
        // The statement copied along still names "puzzle.zip.txt": a document moved to another place is refused.
        _world.Engine.DownloadAFile("puzzle", "x/puzzle.zip", "got.zip", progress, complete, fail, true);
        Assert.True(_world.Run(() => events.Count > 0));
        Assert.Equal(["fail"], events);
        Assert.Contains(_world.Log.Of(LogType.Error), e => e.Contains("is signed as \"puzzle.zip.txt\", not \"x/puzzle.zip.txt\"", StringComparison.Ordinal));

        // Signing the meta again under its new path is the only change, so it alone turns the
        // refusal into success.
        new PackageLayout(_world.Signer).SignInPlace(_world.Tree, "ios", "production", 1, "puzzle", "x/puzzle.zip.txt");
        events.Clear();
        _world.Engine.DownloadAFile("puzzle", "x/puzzle.zip", "got.zip", progress, complete, fail, true);
        Assert.True(_world.Run(() => events.Count > 0));
        Assert.Equal(["complete"], events);
        // Building the same source again has to give identical bytes, so this check also relies on
        // the builder being deterministic.
        Assert.Equal(PackageBuilder.Build(_puzzle).Archives.Single(a => a.Key == "puzzle.zip").Value, File.ReadAllBytes(Path.Combine(_world.Data, "got.zip")));
    }

    [Fact]
    public void Without_update_mode_an_update_completes_without_the_network_and_a_full_download_fails()
    {
        _world.Serve();
        AppConst.UpdateMode = false;
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("puzzle", 1);
        _world.RunJob(log);
        Assert.Equal("complete:puzzle", log.Outcome);

        log = _world.Watch();
        _world.Engine.DownloadSonApp("puzzle", 1);
        _world.RunJob(log);
        Assert.Equal("fail:puzzle", log.Outcome);
        // A server is running, so the empty list shows that both outcomes were reached without
        // asking it.
        Assert.Empty(_world.Requests);
    }

    [Fact]
    public void The_built_in_main_app_is_installed_again_when_its_manifest_is_gone_though_the_version_matches()
    {
        PackageSource main = Samples.MainApp();
        _world.ShipBuiltIn("{}", main);
        // The stored version equals the current one, so only the missing manifest can cause the
        // install.
        PlayerPrefs.SetInt(AppUpdateAndDownloader.MiniVersionKey, AppConst.resVersion);
        JobLog log = _world.Watch();
        _world.Engine.InitGame();
        _world.RunJob(log);
        Assert.Equal("complete:mainapp", log.Outcome);
        _world.AssertInstalled(main);
    }

    [Fact]
    public void Without_a_readable_built_in_manifest_the_main_app_install_reports_nothing()
    {
        JobLog log = _world.Watch();
        _world.Engine.InitGame();
        // No outcome is expected, so a fixed number of frames is run instead of waiting for the
        // job to end.
        _world.Host.RunFrames(30);
        Assert.Equal("", log.Outcome);
        Assert.False(File.Exists(_world.ManifestPath("mainapp")));
    }
}
