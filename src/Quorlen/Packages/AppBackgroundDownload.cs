using System.Collections;
using System.Numerics;
using Quorlen.Configuration;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// Downloads a list of sub-apps one after the other while the user does something else: for each
/// sub-app not installed yet, the archives asked for (1 scripts, 2 assets, 4 raw files), each
/// extracted into its folder, then its manifest. It has its own server, request and transfer, so
/// it never disturbs a foreground job, and its own hooks. One per process, on
/// "[AppBackgroundDownload]". Every failure stops the whole list.
/// </summary>
public sealed class AppBackgroundDownload : MonoBehaviour
{
    public const string ObjectName = "[AppBackgroundDownload]";

    /// <summary>The main app's package name.</summary>
    public const string MAINAPP = PackageNames.MAINAPP;

    private readonly PackageFetcher _fetcher = new();
    private readonly UnzipTask _unzip = new();
    private string? _currentSonApp;
    private int _currentVersion = 1;
    private Coroutine? _chain;

    // Changes with every cancel: a hook that cancelled or restarted the list ends the old chain.
    private int _chainId;
    private List<SubAppConfig>? _BGDsubAppList;
    private int _BGDNowDownloadIndex = -1;
    private int _BGDdownloadFileType;
    private string _BGDfileExPathAB = "";
    private string _BGDfileExPathRaw = "";

    /// <summary>The downloader; created with its object on first use.</summary>
    public static AppBackgroundDownload Instance => Managers.Instance<AppBackgroundDownload>(ObjectName);

    /// <summary>Whether a downloader exists.</summary>
    public static bool IsInited() => Managers.IsInited<AppBackgroundDownload>();

    /// <summary>Progress 0..1 of the sub-app being fetched.</summary>
    public Action<float>? OnBGDProgress { get; set; }

    /// <summary>A sub-app of the list was installed.</summary>
    public Action<string>? OnBGDComplete { get; set; }

    /// <summary>The list stopped on a failure of this sub-app.</summary>
    public Action<string>? OnBGDFail { get; set; }

    /// <summary>The content server the last address check chose.</summary>
    internal ConfigUrls? CurrentServer => _fetcher._currUrls;

    /// <summary>A fresh address document whose production and test lists are both <paramref name="list"/>.</summary>
    public void SetConfigUrl(List<ConfigUrls?> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _fetcher.SetList(list);
    }

    /// <summary>
    /// Starts over with <paramref name="subAppList"/>: from the first sub-app that is not installed
    /// (with these kinds and sub-folders), each one not installed in turn.
    /// </summary>
    public void BGDDownloadSonApp(List<SubAppConfig> subAppList, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        ArgumentNullException.ThrowIfNull(subAppList);
        BGDCancelDownload();
        if (!AppConst.DownloadsAllowed)
        {
            Debug.Log("downloads are switched off; nothing to download");
            return;
        }
        _BGDsubAppList = subAppList;
        _BGDdownloadFileType = downloadFileType;
        _BGDfileExPathAB = fileExPathAB ?? "";
        _BGDfileExPathRaw = fileExPathRaw ?? "";
        int first = NextNotInstalled(0);
        if (first < 0)
        {
            BGDCancelDownload();
            Debug.Log("nothing to download");
            return;
        }
        _BGDNowDownloadIndex = first;
        _chain = StartCoroutine(BGDDownloadNextAppZip());
    }

    /// <summary>
    /// Stops the chain with every step it waits on, forgets the list, and releases the transfer
    /// and the request (errors are logged). The hooks stay.
    /// </summary>
    public void BGDCancelDownload()
    {
        _chainId++;
        Coroutine? chain = _chain;
        _chain = null;
        if (chain is not null)
        {
            StopCoroutine(chain);
        }
        _BGDsubAppList = null;
        _BGDNowDownloadIndex = -1;
        _BGDdownloadFileType = 0;
        _BGDfileExPathAB = "";
        _BGDfileExPathRaw = "";
        _fetcher.Cancel(logErrors: true);
    }

    /// <summary>The sub-app being fetched, or "".</summary>
    public string getNowDownloadingApp() =>
        _BGDsubAppList is { Count: > 0 } list && _BGDNowDownloadIndex >= 0 && _BGDNowDownloadIndex < list.Count
            ? list[_BGDNowDownloadIndex]._ProjectName ?? ""
            : "";

    /// <summary>The list being worked on, or null.</summary>
    public List<SubAppConfig>? getDownloadSubappList() => _BGDsubAppList;

    /// <summary>Archives a download kind asks for: the bits among 1, 2 and 4.</summary>
    internal static int StepCount(int downloadFileType) => BitOperations.PopCount((uint)(downloadFileType & 7));

    /// <summary>The progress table of an archive: a lone archive reports 0 to 1, else as the update engine's table.</summary>
    internal static (float A, float B) BGDDownloadZipProgress(int step, int total) =>
        total == 1 ? (0f, 1f) : AppUpdateAndDownloader.DownloadZipProgress(step, total);

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        // An install that a stop interrupted is finished before anything reads the packages.
        InstallJournal.RecoverOnce();
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
            _fetcher.Cancel(logErrors: false);
        }
    }

    private int NextNotInstalled(int from)
    {
        List<SubAppConfig>? list = _BGDsubAppList;
        if (list is null)
        {
            return -1;
        }
        string p = Application.persistentDataPath;
        for (int i = from; i < list.Count; i++)
        {
            string name = list[i]?._ProjectName ?? "";
            if (!PackageChecks.IsBackgroundInstalled(p, name, _BGDdownloadFileType, _BGDfileExPathAB, _BGDfileExPathRaw))
            {
                return i;
            }
        }
        return -1;
    }

    // The chain for the entry at the current position.
    private IEnumerator BGDDownloadNextAppZip()
    {
        SubAppConfig entry = _BGDsubAppList![_BGDNowDownloadIndex];
        string name = entry._ProjectName ?? "";
        if (!AppConst.UpdateMode)
        {
            yield return null;
            CancelAndFail(name);
            yield break;
        }
        _currentSonApp = name;
        _currentVersion = entry._Version;
        if (name.Length == 0)
        {
            yield break;
        }
        if (!PackageNames.IsUsableName(name) || !IsSubFolder(_BGDfileExPathAB) || !IsSubFolder(_BGDfileExPathRaw))
        {
            Debug.LogError("AppBackgroundDownload>> not a package name or sub-folder: " + name + ", " + _BGDfileExPathAB + ", " + _BGDfileExPathRaw);
            Fail(name);
            yield break;
        }
        yield return WaitForExtraction();
        var check = new FetchResult();
        yield return _fetcher.CheckURL(name, name == MAINAPP ? AppConst.wrapVersion : _currentVersion, background: true, check);
        if (!check.Ok)
        {
            CancelAndFail(name);
            yield break;
        }
        double start = Time.realtimeSinceStartupAsDouble;
        PackageEvents.Download(PackageEvents.DownloadStart, name);
        int type = _BGDdownloadFileType;
        int total = StepCount(type);
        int step = 0;
        string p = Application.persistentDataPath;
        long? release = null;
        // The archives are extracted into a staging folder laid out as the data folder; the
        // installed sub-app stays usable until one journaled step moves the new files over.
        string staging = InstallJournal.NewStaging(p, name);
        string s = Path.Combine(p, staging);
        (int Bit, string Archive, string Folder)[] parts =
        [
            (PackageChecks.ScriptArchives, name + "lua.zip", s),
            (PackageChecks.AssetArchives, name + ".zip", s + "/" + _BGDfileExPathAB),
            (PackageChecks.RawArchives, name + "raw.zip", s + "/" + _BGDfileExPathRaw),
        ];
        foreach ((int bit, string archive, string folder) in parts)
        {
            if ((type & bit) == 0)
            {
                continue;
            }
            if (step > 0)
            {
                yield return null;
            }
            step++;
            string local = p + "/" + archive;
            var arrived = new FetchResult();
            yield return BGDDownloadZip(archive, local, step, total, arrived, release);
            release = arrived.Release;
            if (!arrived.Ok || !File.Exists(local))
            {
                InstallJournal.DeleteTree(s);
                Fail(name);
                yield break;
            }
            yield return _unzip.UnZip(local, folder, name);
            if (!File.Exists(local))
            {
                InstallJournal.DeleteTree(s);
                Fail(name);
                yield break;
            }
        }
        var manifest = new FetchResult();
        yield return _fetcher.FetchManifest(name, _currentVersion, manifest, release);
        if (!manifest.Ok)
        {
            InstallJournal.DeleteTree(s);
            Fail(name);
            yield break;
        }
        string stored = PackageInstall.StagedText(p, s, manifest.Text!, out _);
        if (!AppUpdateAndDownloader.TryCommit(p, new InstallJournal { Package = name, Release = manifest.Release, Manifest = stored, Moves = PackageInstall.StagedMoves(s, staging), Staging = staging }))
        {
            Fail(name);
            yield break;
        }
        foreach (string archive in new[] { name + "lua.zip", name + ".zip", name + "raw.zip" })
        {
            PackageInstall.DeleteQuietly(p + "/" + archive);
            yield return null;
        }
        PackageEvents.DownloadCompletedSince(name, start);
        Completed(name, _chainId);
    }

    // In a plain method: the hooks may cancel the chain that calls it, which then only ends.
    private void Completed(string name, int chain)
    {
        OnBGDProgress?.Invoke(1f);
        OnBGDComplete?.Invoke(name);
        if (chain == _chainId)
        {
            CheckStartNewDownload();
        }
    }

    // One archive; a failed transfer cancels the list and reports the failure itself.
    private IEnumerator BGDDownloadZip(string fileUrl, string localUrl, int step, int total, FetchResult result, long? release)
    {
        (float a, float b) = BGDDownloadZipProgress(step, total);
        string name = _currentSonApp ?? "";
        yield return _fetcher.DownLoad(
            fileUrl, localUrl, _currentVersion,
            p => OnBGDProgress?.Invoke(a + (b * p)),
            null,
            () => CancelAndFail(name),
            isZip: true, autoMoveFile: false, expectedMd5: null, result, name, release);
        if (result.Ok)
        {
            OnBGDProgress?.Invoke(a + b);
            yield return null;
        }
    }

    private void Fail(string name)
    {
        PackageEvents.Download(PackageEvents.DownloadFail, name);
        CancelAndFail(name);
    }

    private void CancelAndFail(string name)
    {
        BGDCancelDownload();
        OnBGDFail?.Invoke(name);
    }

    private void CheckStartNewDownload()
    {
        int next = NextNotInstalled(_BGDNowDownloadIndex + 1);
        if (next < 0)
        {
            BGDCancelDownload();
            Debug.Log("All Download, nothing to download");
            return;
        }
        _BGDNowDownloadIndex = next;
        _chain = StartCoroutine(BGDDownloadNextAppZip());
    }

    private IEnumerator WaitForExtraction()
    {
        while (_unzip.isBusy)
        {
            yield return null;
        }
    }

    // A sub-folder is "" or a relative folder ending in "/" that stays below the data folder.
    private static bool IsSubFolder(string folder) =>
        folder.Length == 0 || (folder.EndsWith('/') && PackagePath.ResolveInside(Application.persistentDataPath, folder.TrimEnd('/'), out _) is not null);
}
