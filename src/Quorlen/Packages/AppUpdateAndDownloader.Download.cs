/*
 * Brings a sub-app onto the device over the network, as one complete package or as a single file.
 * The complete download fetches the manifest, unpacks the archives into a staging folder, compares
 * the result with the manifest and hands everything to TryCommit as one journal. Its coroutines
 * report through small result objects, and FailDownload turns a failed step into one event and at
 * most one OnFail call. When the background downloader already has the same sub-app in hand, Join
 * borrows its hooks instead, ReleaseJoin gives them back, and a background failure falls back to
 * the complete download.
 */
using System.Collections;
using Quorlen.Configuration;
using Quorlen.Engine;

namespace Quorlen.Packages;

public sealed partial class AppUpdateAndDownloader
{
    // The full download of the current sub-app: its signed manifest, its asset archive and, when
    // the manifest lists raw files, its raw archive, each checked against its signed meta before
    // it is extracted. The script archive is left to the next per-file update.
    private IEnumerator DownloadNextAppZip()
    {
        // The name is held in a local, so reports made after a wait still name this sub-app even
        // if the field has changed meanwhile.
        string n = _currentSonApp ?? "";
        if (!AppConst.UpdateMode)
        {
            yield return null;
            OnFail?.Invoke(n);
            yield break;
        }
        if (n.Length == 0)
        {
            yield break;
        }
        // The name becomes part of archive names and folder paths below, so it has to pass this
        // test before either is built.
        if (!PackageNames.IsUsableName(n))
        {
            Debug.LogError("AppUpdateAndDownload>> not a package name: " + n);
            OnFail?.Invoke(n);
            yield break;
        }
        var check = new FetchResult();
        yield return CheckURL(check);
        if (!check.Ok)
        {
            yield break;
        }
        double start = Time.realtimeSinceStartupAsDouble;
        // Raised only once the address check has passed. From here on each failing exit goes
        // through FailDownload, which raises the matching DownloadFail event.
        PackageEvents.Download(PackageEvents.DownloadStart, n);
        yield return null;

        string dataPath = Application.persistentDataPath;
        string manifestPath = PackageChecks.ManifestPath(dataPath, n);
        var manifest = new FetchResult();
        // The manifest comes first because the later steps depend on it: it decides whether a raw
        // archive is needed, and its release number is passed to the archive downloads and the
        // journal.
        yield return _fetcher.FetchManifest(n, _currentVersion, manifest);
        if (!manifest.Ok)
        {
            FailDownload(n, reported: false);
            yield break;
        }
        string rawPrefix = PackageNames.RawFolder(n) + "/";
        // The trailing slash keeps a folder with a longer name from matching: were the raw folder
        // "demoraw", then "demoraw/a.bin" would count and "demoraw2/a.bin" would not.
        bool hasRaw = VersionManifest.Parse(manifest.Text).Any(e => e.Path.StartsWith(rawPrefix, StringComparison.Ordinal));

        // Both archives are extracted into a staging folder; the installed sub-app stays usable
        // until everything is in place and one journaled step moves it over.
        string staging = InstallJournal.NewStaging(dataPath, n);
        string stagingPath = Path.Combine(dataPath, staging);
        var assets = new ZipStep();
        string assetArchive = dataPath + "/" + PackageNames.AssetArchive(n);
        yield return DownloadZip(PackageNames.AssetArchive(n), assetArchive, 2, 2, must: true, assets, manifest.Release);
        if (!assets.Ok)
        {
            InstallJournal.DeleteTree(stagingPath);
            // Passing FailReported on keeps OnFail from being called twice when the transfer's own
            // failure callback has already called it.
            FailDownload(n, assets.FailReported);
            yield break;
        }
        yield return _unzip.UnZip(assetArchive, stagingPath, n);
        // UnZip hands back no result here; an archive that is gone afterwards is taken as a failed
        // extraction. Nothing may delete the archive before this test.
        if (!File.Exists(assetArchive))
        {
            InstallJournal.DeleteTree(stagingPath);
            FailDownload(n, reported: false);
            yield break;
        }
        yield return null;
        if (hasRaw)
        {
            var raw = new ZipStep();
            string rawArchive = dataPath + "/" + PackageNames.RawArchive(n);
            yield return DownloadZip(PackageNames.RawArchive(n), rawArchive, 3, 2, must: true, raw, manifest.Release);
            if (!raw.Ok)
            {
                InstallJournal.DeleteTree(stagingPath);
                FailDownload(n, raw.FailReported);
                yield break;
            }
            yield return _unzip.UnZip(rawArchive, stagingPath, n);
            if (!File.Exists(rawArchive))
            {
                InstallJournal.DeleteTree(stagingPath);
                FailDownload(n, reported: false);
                yield break;
            }
        }

        // Files outside the two archives (the scripts) may lag behind; the stored manifest leaves
        // them out, so the next per-file update fetches them.
        string stored = PackageInstall.StagedText(dataPath, stagingPath, manifest.Text!, out List<string> missing);
        // For a sub-app "demo", a missing "demo/ui.png" makes this false and the download fails,
        // while a missing path under neither prefix is tolerated and left to the next update.
        bool whole = !missing.Any(path => path.StartsWith(n + "/", StringComparison.Ordinal) || path.StartsWith(rawPrefix, StringComparison.Ordinal));
        if (!whole)
        {
            Debug.LogError("AppUpdateAndDownload>> the archives of " + n + " do not hold every file its manifest lists.");
            InstallJournal.DeleteTree(stagingPath);
            FailDownload(n, reported: false);
            yield break;
        }
        // Staging is not deleted on this failure path, because TryCommit decides whether a written
        // journal still needs it.
        if (!TryCommit(dataPath, new InstallJournal { Package = n, Release = manifest.Release, Manifest = stored, Moves = PackageInstall.StagedMoves(stagingPath, staging), Staging = staging }))
        {
            FailDownload(n, reported: false);
            yield break;
        }
        // The archives are removed only after the commit, one per frame.
        foreach (string archive in PackageNames.Archives(n))
        {
            PackageInstall.DeleteQuietly(dataPath + "/" + archive);
            yield return null;
        }
        PackageEvents.DownloadCompletedSince(n, start);
        ReportComplete(n, progress: true);
    }

    // A journal that was written but not carried out to the end is finished on the next start.
    internal static bool TryCommit(string dataPath, InstallJournal journal)
    {
        try
        {
            // Staged files are flushed before the journal is committed, so the journal does not
            // get ahead of the contents it is going to move.
            SafeFile.FlushTree(Path.Combine(dataPath, journal.Staging!));
            journal.Commit(dataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AppUpdateAndDownload>> installing " + journal.Package + " failed: " + e.Message);
            // An existing journal still needs the staged files to finish on the next start, so
            // staging is deleted only when there is no journal. The caller gets false in both
            // cases.
            if (!File.Exists(InstallJournal.PathFor(dataPath, journal.Package)))
            {
                InstallJournal.DeleteTree(Path.Combine(dataPath, journal.Staging!));
            }
            return false;
        }
    }

    private void FailDownload(string n, bool reported)
    {
        PackageEvents.Download(PackageEvents.DownloadFail, n);
        if (!reported)
        {
            OnFail?.Invoke(n);
        }
    }

    // One archive of a full download, its progress mapped by the step table; a failure reports
    // OnFail when the archive is required, and always when its meta's signature was rejected.
    private IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total, bool must, ZipStep outcome, long release)
    {
        (float a, float b) = DownloadZipProgress(step, total);
        var result = new FetchResult();
        // The table gives a start a and a length b: a pair of 0.5 and 0.5 would turn a
        // half-finished transfer into 0.75.
        yield return _fetcher.DownLoad(
            fileUrl, localUrl, _currentVersion,
            p => OnProgress?.Invoke(a + (b * p)),
            null,
            () =>
            {
                // The callback reads the same result object that DownLoad fills, so a rejection is
                // visible here even for an archive that is not required.
                if (must || result.Rejected)
                {
                    outcome.FailReported = true;
                    OnFail?.Invoke(_currentSonApp ?? "");
                }
            },
            isZip: true, autoMoveFile: false, expectedMd5: null, result, _currentSonApp ?? "", release);
        // A transfer that reports success but leaves no file counts as failed. FailReported is
        // then still false, so FailDownload makes the OnFail call.
        outcome.Ok = result.Ok && File.Exists(localUrl);
        outcome.Rejected = result.Rejected;
        if (OnProgress is not null)
        {
            yield return null;
        }
    }

    // Joining a background download of the same sub-app: its progress and end become this job's.
    // The hooks are released once that sub-app is done, so later background entries are not
    // reported as this one.
    private void Join(AppBackgroundDownload background, string n, int version)
    {
        _currentSonApp = n;
        _currentVersion = version;
        // The three delegates are kept in fields because ReleaseJoin must later recognise exactly
        // these instances.
        _joinedProgress = p => OnProgress?.Invoke(p);
        _joinedComplete = name =>
        {
            if (name != n)
            {
                return;
            }
            // The hooks are released before completion is reported, so whatever the completion
            // hook starts does not find this join still in place.
            ReleaseJoin();
            ReportComplete(n, progress: true);
        };
        // The name is ignored because a failure stops the whole background list. The list is
        // cancelled before the full download of this sub-app starts, so the two do not run side by
        // side.
        _joinedFail = _ =>
        {
            ReleaseJoin();
            background.BGDCancelDownload();
            StartFullDownload(n, version);
        };
        background.OnBGDProgress = _joinedProgress;
        background.OnBGDComplete = _joinedComplete;
        background.OnBGDFail = _joinedFail;
    }

    private void ReleaseJoin()
    {
        // _joinedComplete doubles as the sign that a join is active, as the three fields are set
        // and cleared together. IsInited is asked first because reading Instance would create a
        // downloader just to clear its hooks.
        if (_joinedComplete is null || !AppBackgroundDownload.IsInited())
        {
            _joinedComplete = null;
            _joinedFail = null;
            _joinedProgress = null;
            return;
        }
        AppBackgroundDownload background = AppBackgroundDownload.Instance;
        // Each hook is cleared only if it is still the one Join installed; a hook that someone
        // else has set since then stays.
        if (background.OnBGDComplete == _joinedComplete)
        {
            background.OnBGDComplete = null;
        }
        if (background.OnBGDFail == _joinedFail)
        {
            background.OnBGDFail = null;
        }
        if (background.OnBGDProgress == _joinedProgress)
        {
            background.OnBGDProgress = null;
        }
        _joinedComplete = null;
        _joinedFail = null;
        _joinedProgress = null;
    }

    private IEnumerator DownloadSingleFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete, Action? onFail, bool isZip)
    {
        string? md5 = null;
        long? release = null;
        // A plain file needs its MD5 from the manifest before it may be fetched. An archive skips
        // this and goes to DownLoad with neither an MD5 nor a release.
        if (!isZip)
        {
            var manifest = new FetchResult();
            yield return _fetcher.FetchManifest(app, _currentVersion, manifest);
            if (manifest.Ok)
            {
                // The lookup key is fileUrl itself, so it must be spelled exactly as the path in
                // the manifest. An unlisted file gives null and ends in the same branch as a
                // failed manifest fetch.
                md5 = VersionManifest.ToMap(manifest.Text).GetValueOrDefault(fileUrl);
                release = manifest.Release;
            }
            if (md5 is null)
            {
                Debug.LogError("AppUpdateAndDownload>> " + fileUrl + " is not in the signed manifest of " + app + "; it is not fetched.");
                onFail?.Invoke();
                yield break;
            }
        }
        yield return _fetcher.DownLoad(fileUrl, localUrl, _currentVersion, onProgress, onComplete, onFail, isZip, autoMoveFile: true, md5, new FetchResult(), app, release);
    }

    /// <summary>
    /// Turns a failed write into a log line and false, so a coroutine can call it without a try
    /// block of its own.
    /// </summary>
    private static bool TryWriteManifest(string manifestPath, string text)
    {
        try
        {
            PackageInstall.WriteText(manifestPath, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AppUpdateAndDownload>> cannot write " + manifestPath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Carries the outcome out of DownloadZip, since an iterator method cannot have ref or out
    /// parameters.
    /// </summary>
    private sealed class ZipStep
    {
        public bool Ok;
        public bool FailReported;
        public bool Rejected;
    }
}
