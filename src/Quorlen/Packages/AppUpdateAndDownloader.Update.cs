using System.Collections;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Transport;

namespace Quorlen.Packages;

public sealed partial class AppUpdateAndDownloader
{
    // The per-file update: fetch the signed manifest, then every listed file that is missing,
    // unlisted locally or different, through the download queue.
    private IEnumerator OnUpdateResource(string app, int job)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            ReportComplete(app, progress: false);
            yield break;
        }
        var check = new FetchResult();
        yield return CheckURL(check);
        if (!check.Ok)
        {
            yield break;
        }
        string dataPath = Application.persistentDataPath;
        string manifestPath = PackageChecks.ManifestPath(dataPath, app);
        Dictionary<string, string> local = PackageInstall.ReadMap(manifestPath);
        var manifest = new FetchResult();
        yield return _fetcher.FetchManifest(app, _currentVersion, manifest);
        if (!manifest.Ok)
        {
            Debug.LogError("AppUpdateAndDownload>> 更新失败:" + manifest.Url);
            OnFail?.Invoke(app);
            yield break;
        }
        string serverText = manifest.Text!;
        List<ChangedFile>? changed = Plan(dataPath, app, serverText, local);
        if (changed is null)
        {
            Debug.LogError("AppUpdateAndDownload>> 更新失败:" + manifest.Url);
            OnFail?.Invoke(app);
            yield break;
        }
        if (app != MAINAPP && changed.Count > MaxFilesForUpdate)
        {
            DownloadSonApp(app, _currentVersion);
            yield break;
        }
        if (changed.Count == 0)
        {
            PackageReleases.Record(dataPath, app, manifest.Release);
            OnNoUpdate?.Invoke();
            yield break;
        }
        ConfigUrls server = _fetcher._currUrls!;
        PackageEvents.Update(PackageEvents.UpdateStart, app, server.url);
        string root = PackageAddresses.GetResRootPath(_currentVersion);
        var group = new List<DownloadSingleFiles.Asset>(changed.Count);
        for (int i = changed.Count - 1; i >= 0; i--)
        {
            ChangedFile f = changed[i];
            // Each body is checked against the signed manifest as it arrives, before it is written.
            group.Add(new DownloadSingleFiles.Asset(f.Download, PackageAddresses.ListedFile(server, root, f.Path, f.Md5))
            {
                acceptMd5 = md5 =>
                {
                    f.Verified = VersionManifest.Md5Matches(f.Md5, md5);
                    if (!f.Verified)
                    {
                        Debug.LogError("AppUpdateAndDownload>> " + f.Path + " arrived with another MD5 than the signed manifest's; nothing is installed.");
                    }
                    return f.Verified;
                },
            });
        }
        yield return WaitForQueue();
        DownloadSingleFiles.Instance.LoadGroup(
            group,
            _ =>
            {
                if (IsCurrent(job))
                {
                    InstallChanged(app, serverText, manifestPath, changed, server.url, manifest.Release);
                }
            },
            _ =>
            {
                if (IsCurrent(job))
                {
                    FailUpdate(app, changed, server.url);
                }
            },
            (_, p) =>
            {
                if (IsCurrent(job))
                {
                    OnProgress?.Invoke(p);
                }
            });
    }

    // The files of the server manifest to fetch, in manifest order; null when a listed path would
    // land outside the data folder. A download left by an interrupted update is never reused: it
    // is removed before anything is fetched, so every installed file comes from this group.
    private static List<ChangedFile>? Plan(string dataPath, string app, string serverText, Dictionary<string, string> local)
    {
        var order = new List<string>();
        Dictionary<string, string> listed = new(StringComparer.Ordinal);
        foreach (ManifestEntry e in VersionManifest.Parse(serverText))
        {
            if (!listed.ContainsKey(e.Path))
            {
                order.Add(e.Path);
            }
            listed[e.Path] = e.Md5;
        }
        var changed = new List<ChangedFile>();
        foreach (string path in order)
        {
            string? installed = PackagePath.ResolveInside(dataPath, path, out string reason);
            if (installed is not null && !PackageNames.Owns(app, path))
            {
                reason = "it lies outside the folders " + app + " owns";
                installed = null;
            }
            if (installed is null)
            {
                Debug.LogError("AppUpdateAndDownload>> the manifest lists \"" + path + "\": " + reason);
                return null;
            }
            string download = PackageNames.DownloadTarget(installed);
            PackageInstall.DeleteQuietly(download);
            string md5 = listed[path];
            if (!File.Exists(installed) || !local.ContainsKey(path) || !VersionManifest.Md5Matches(md5, FileMd5.OfExisting(installed)))
            {
                changed.Add(new ChangedFile(path, md5, installed, download));
            }
        }
        return changed;
    }

    // The group arrived, every file checked against the signed manifest: one journaled step
    // renames each over its installed file and stores the server's manifest, so a stop anywhere in
    // it is finished on the next start and the installed files are always one release.
    private void InstallChanged(string app, string serverText, string manifestPath, List<ChangedFile> changed, string server, long release)
    {
        foreach (ChangedFile f in changed)
        {
            if (!f.Verified || !File.Exists(f.Download))
            {
                Debug.LogError("AppUpdateAndDownload>> " + f.Path + " is not in place to be installed; nothing is installed.");
                FailUpdate(app, changed, server);
                return;
            }
        }
        string dataPath = Application.persistentDataPath;
        try
        {
            new InstallJournal
            {
                Package = app,
                Release = release,
                Manifest = VersionManifest.LinesText(serverText),
                Moves = [.. changed.Select(f => new InstallJournal.Move(Relative(dataPath, f.Download), f.Path))],
            }.Commit(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A journal that was written keeps its downloads: the next start finishes the release.
            Debug.LogError("AppUpdateAndDownload>> installing " + app + " failed: " + e.Message);
            FailUpdate(app, File.Exists(InstallJournal.PathFor(dataPath, app)) ? [] : changed, server);
            return;
        }
        PackageEvents.Update(PackageEvents.UpdateCompleted, app, server);
        Debug.Log("OnComplete " + app);
        ReportComplete(app, progress: false);
    }

    private static string Relative(string dataPath, string path) => Path.GetRelativePath(dataPath, path).Replace('\\', '/');

    private void FailUpdate(string app, List<ChangedFile> changed, string server)
    {
        if (DownloadSingleFiles.IsInited())
        {
            DownloadSingleFiles.Instance.DisposeAll();
        }
        foreach (ChangedFile f in changed)
        {
            PackageInstall.DeleteQuietly(f.Download);
        }
        PackageEvents.Update(PackageEvents.UpdateFail, app, server);
        OnFail?.Invoke(app);
    }

    private sealed record ChangedFile(string Path, string Md5, string Installed, string Download)
    {
        /// <summary>The download arrived with the signed manifest's MD5.</summary>
        public bool Verified { get; set; }
    }
}
