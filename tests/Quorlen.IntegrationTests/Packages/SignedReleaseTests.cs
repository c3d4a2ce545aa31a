/*
 * Publishes releases into the world's tree, swaps a genuine document for another genuine one, and
 * runs a job that has to refuse it. Snapshot, Restore and CopyDocument handle a document together
 * with its ".sig", because a document without its own statement would fail on the signature and
 * never reach the check under test. Run starts either kind of job and returns its outcome. The
 * order of publishing and running matters, since a replay is recognised by the release already
 * installed.
 */
using Quorlen.Engine;
using Quorlen.Packager.Packages;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>
/// Documents whose signature is genuine but that are not the ones asked for: an older release
/// replayed, another package's, another platform's or version folder's, or a release mixed into
/// a download of another. Each is refused, the reason logged, and the install stays as it was.
/// </summary>
public sealed class SignedReleaseTests : IDisposable
{
    private readonly UpdateWorld _world = new() { Speed = 20 };
    private readonly PackageSource _main = Samples.MainApp();
    private readonly PackageSource _puzzle = Samples.Package("puzzle", 1, 0, 4, 2, seed: 21, size: 3000);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Folder(version: 2), for example, is ios/production/2 under the tree.
    /// </summary>
    private string Folder(string platform = "ios", int version = 1) => Path.Combine(_world.Tree, platform, "production", version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static void CopyDocument(string fromFolder, string fromName, string toFolder, string toName)
    {
        File.Copy(Path.Combine(fromFolder, fromName), Path.Combine(toFolder, toName), overwrite: true);
        File.Copy(Path.Combine(fromFolder, fromName + ".sig"), Path.Combine(toFolder, toName + ".sig"), overwrite: true);
    }

    /// <summary>
    /// For "mainapp.txt" this holds two entries, the manifest and mainapp.txt.sig. The bytes are in
    /// memory, so a later Publish cannot touch them.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder, params string[] names) =>
        names.SelectMany(n => new[] { n, n + ".sig" }).ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(folder, n)));

    private static void Restore(string folder, Dictionary<string, byte[]> files)
    {
        foreach ((string name, byte[] bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }

    private string Run(string package, bool whole)
    {
        // Each run takes a fresh log, so the outcome belongs to this job and not to an earlier
        // one.
        JobLog log = _world.Watch();
        if (whole)
        {
            _world.Engine.DownloadSonApp(package, 1);
        }
        else
        {
            _world.Engine.UpdateGame(package, 1);
        }
        _world.RunJob(log);
        return log.Outcome;
    }

    /// <summary>
    /// The second column is a piece of the error the engine logs, so rewording that message breaks
    /// these cases.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "an older release replayed", "release 1 and release 2 is installed" },
        { "another package's manifest", "signed for the package \"puzzle\", not \"mainapp\"" },
        { "another platform's manifest", "signed for android/production/1, not ios/production/1" },
        { "another version folder's manifest", "signed for ios/production/2, not ios/production/1" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_genuine_manifest_that_is_not_the_one_asked_for_is_refused_and_nothing_changes(string forgery, string reason)
    {
        PackageSource first = Samples.Changed(_main, 3, seed: 5);
        // Both variants keep version 1 and so go to the same folder, where the second Publish
        // becomes release 2.
        PackageSource second = Samples.Changed(_main, 6, seed: 6);
        _world.Install(_main);
        // The puzzle and the version 2 main app are published only as sources of foreign manifests
        // for the switch below.
        _world.Publish(first, _puzzle, Samples.Package("mainapp", 2, 4, 8, 3, seed: 9));
        // Release 1 has to be saved here, before the second Publish replaces it.
        Dictionary<string, byte[]> release1 = Snapshot(Folder(), "mainapp.txt");
        _world.Serve();
        Assert.Equal("complete:mainapp", Run("mainapp", whole: false));
        _world.Publish(second);
        Assert.Equal("complete:mainapp", Run("mainapp", whole: false));
        _world.AssertInstalled(second);

        switch (forgery)
        {
            case "an older release replayed":
                Restore(Folder(), release1);
                break;
            case "another package's manifest":
                CopyDocument(Folder(), "puzzle.txt", Folder(), "mainapp.txt");
                break;
            case "another platform's manifest":
                CopyDocument(Folder("android"), "mainapp.txt", Folder(), "mainapp.txt");
                break;
            default:
                CopyDocument(Folder(version: 2), "mainapp.txt", Folder(), "mainapp.txt");
                break;
        }
        // Capturing starts after the two good updates, so the errors found come from the refused
        // one.
        using var log = new LogCapture();
        Assert.Equal("fail:mainapp", Run("mainapp", whole: false));

        Assert.Contains(log.Of(LogType.Error), e => e.Contains("mainapp.txt", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        _world.AssertInstalled(second);
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void An_archive_of_another_release_is_not_mixed_into_a_full_download()
    {
        _world.Publish(_puzzle);
        Dictionary<string, byte[]> old = Snapshot(Folder(), "puzzle.zip.txt");
        byte[] oldArchive = File.ReadAllBytes(Path.Combine(Folder(), "puzzle.zip"));
        _world.Publish(Samples.Changed(_puzzle, 2, seed: 4));
        // The old meta, its statement and the old archive go back together and agree with each
        // other. Only the release number tells them apart from the manifest, which is still that
        // of release 2.
        Restore(Folder(), old);
        File.WriteAllBytes(Path.Combine(Folder(), "puzzle.zip"), oldArchive);
        _world.Serve();
        using var log = new LogCapture();

        Assert.Equal("fail:puzzle", Run("puzzle", whole: true));

        Assert.Contains(log.Of(LogType.Error), e => e.Contains("puzzle.zip.txt", StringComparison.Ordinal) && e.Contains("of release 1 and the rest of this download of release 2", StringComparison.Ordinal));
        // The puzzle was never installed in this test, so an unchanged install means that its
        // folder does not exist.
        Assert.False(Directory.Exists(Path.Combine(_world.Data, "puzzle")));
        Assert.Empty(_world.Exceptions);
    }
}
