using Quorlen.ContentServer;
using Quorlen.Engine;
using Quorlen.Packager.Packages;
using Quorlen.Packages;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// An install that stops halfway (the process dies, the disk fills) leaves one release: the old
/// one stays usable until the new one is whole, and a release whose journal was written is
/// finished on the next start.
/// </summary>
public sealed class AtomicInstallTests : IDisposable
{
    private readonly UpdateWorld _world = new() { Speed = 20 };

    public void Dispose()
    {
        PackageInstall.StepReached = null;
        _world.Dispose();
    }

    // Stops the install at the n-th step that matches, as a dying process or a full disk would.
    private static void StopAt(string step, int nth)
    {
        int seen = 0;
        PackageInstall.StepReached = s =>
        {
            if (s.StartsWith(step, StringComparison.Ordinal) && ++seen == nth)
            {
                throw new IOException("No space left on device (simulated)");
            }
        };
    }

    public static TheoryData<string, int> MainAppStops => new()
    {
        { "journal", 1 },
        { "move", 1 },
        { "move", 3 },
        { "move", 6 },
        { "write mainapp.txt", 1 },
        { "done", 1 },
    };

    [Theory]
    [MemberData(nameof(MainAppStops))]
    public void A_per_file_update_stopped_at_any_step_is_one_release_after_the_next_start(string step, int nth)
    {
        PackageSource old = Samples.MainApp();
        PackageSource next = Samples.Changed(old, 6);
        _world.Install(old);
        _world.Publish(next);
        _world.Serve();
        StopAt(step, nth);
        JobLog log = _world.Watch();
        _world.Engine.UpdateGame("mainapp", 1);
        _world.RunJob(log);
        PackageInstall.StepReached = null;
        // What the stop left never lists a file with another MD5 than its own.
        _world.AssertConsistent("mainapp");

        using UpdateWorld restarted = _world.NextRun();
        _ = restarted.Engine;
        // Before its journal nothing was moved and the old release is whole; after it, the start finishes the new one.
        restarted.AssertInstalled(step == "journal" ? old : next);
        Assert.False(File.Exists(Path.Combine(restarted.Data, ".install", "mainapp.journal")));
        Assert.Empty(Directory.EnumerateFiles(restarted.Data, "*_", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_full_download_whose_archive_cannot_be_extracted_leaves_the_installed_sub_app_usable()
    {
        PackageSource old = Samples.Package("puzzle", 1, 0, 4, 2, seed: 21, size: 3000);
        _world.Install(old);
        _world.Publish(Samples.Changed(old, 3));
        // The asset archive arrives whole and signed, but its extraction is refused.
        _world.Serve();
        _world.Host.Host.SetService(new ExtractionLimits { MaxTotalBytes = 5000 });
        JobLog log = _world.Watch();

        _world.Engine.DownloadSonApp("puzzle", 1);
        _world.RunJob(log);

        Assert.Equal("fail:puzzle", log.Outcome);
        _world.AssertInstalled(old);
        Assert.True(_world.Engine.IsAppIsInstalled("puzzle"));
        Assert.Empty(Directory.EnumerateDirectories(Path.Combine(_world.Data, ".staging")));
    }

    [Fact]
    public void A_sub_app_stopped_while_its_staged_files_move_in_is_the_new_release_after_the_next_start()
    {
        PackageSource old = Samples.Package("puzzle", 1, 0, 6, 2, seed: 21, size: 3000);
        PackageSource next = Samples.Changed(old, 8);
        _world.Install(old);
        _world.Publish(next);
        _world.Serve();
        StopAt("move", 4);
        JobLog log = _world.Watch();
        _world.Engine.DownloadSonApp("puzzle", 1);
        _world.RunJob(log);
        PackageInstall.StepReached = null;
        Assert.Equal("fail:puzzle", log.Outcome);
        _world.AssertConsistent("puzzle");

        using UpdateWorld restarted = _world.NextRun();
        _ = restarted.Engine;
        restarted.AssertInstalled(next);
        Assert.Empty(Directory.EnumerateDirectories(Path.Combine(restarted.Data, ".staging")));
    }
}
