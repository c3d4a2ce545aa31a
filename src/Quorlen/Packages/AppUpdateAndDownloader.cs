using System.Collections;
using System.Globalization;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Transport;

namespace Quorlen.Packages;

/// <summary>
/// Installs and updates packages: the first-run install of the built-in main app and sub-apps,
/// the per-file update of a package from the content server, the full download of a sub-app,
/// and the scripts' bookkeeping (installed, delete, cancel, background downloads). One per
/// process, on "[AppUpdateAndDownloader]"; every job is a task on the main loop and reports
/// through the four callbacks its caller assigned before starting it.
/// </summary>
/// <remarks>
/// Nothing from the server is trusted before it is checked: manifests and archive metas must carry
/// a valid signature, a downloaded file is installed only when its MD5 is the signed manifest's,
/// and an archive is extracted only when its MD5 and size are the signed meta's. Installed files
/// and local manifests are replaced by renaming complete copies over them, and entries leave the
/// local manifest before their files change, so an interrupted job never leaves a file behind the
/// manifest entry that names it. A failed job reports <see cref="OnFail"/> and nothing after it.
/// </remarks>
public sealed partial class AppUpdateAndDownloader : MonoBehaviour
{
    public const string ObjectName = "[AppUpdateAndDownloader]";

    /// <summary>The main app's package name.</summary>
    public const string MAINAPP = PackageNames.MAINAPP;

    /// <summary>The completion name of the built-in sub-apps' install.</summary>
    public const string AllSubApp = "AllSubApp";

    /// <summary>A sub-app with more changed files than this is downloaded whole instead.</summary>
    public const int MaxFilesForUpdate = 30;

    private readonly PackageFetcher _fetcher = new();
    private readonly UnzipTask _unzip = new();
    private bool _allowMultiThreadDownload;
    private string? _currentSonApp;
    private int _currentVersion = 1;

    // Changes with every cancel, so that a job that was cancelled or replaced (also from one of its
    // own callbacks) does nothing more. A task stopped from inside its own step is disposed at
    // once and loses its locals, so after any call that may cancel, a task only ends.
    private int _job;

    // The download queue this engine destroyed and that is not gone yet.
    private DownloadSingleFiles? _dyingQueue;

    // The background hooks this engine set when it joined a background download.
    private Action<string>? _joinedComplete;
    private Action<string>? _joinedFail;
    private Action<float>? _joinedProgress;

    /// <summary>The engine; created with its object on first use.</summary>
    public static AppUpdateAndDownloader Instance => Managers.Instance<AppUpdateAndDownloader>(ObjectName);

    /// <summary>Progress 0..1 of the running job.</summary>
    public Action<float>? OnProgress { get; set; }

    /// <summary>A job finished: the package name, "mainapp" or "AllSubApp".</summary>
    public Action<string>? OnComplete { get; set; }

    /// <summary>A job failed: the package name.</summary>
    public Action<string>? OnFail { get; set; }

    /// <summary>A per-file update found nothing to download.</summary>
    public Action? OnNoUpdate { get; set; }

    /// <summary>Settable by scripts; no transfer consults it.</summary>
    public bool allowMultiThreadDownload
    {
        get => _allowMultiThreadDownload;
        set => _allowMultiThreadDownload = value;
    }

    /// <summary>The content server the last address check chose.</summary>
    internal ConfigUrls? CurrentServer => _fetcher._currUrls;

    /// <summary>Whether an engine exists.</summary>
    public static bool IsInited() => Managers.IsInited<AppUpdateAndDownloader>();

    /// <summary>Installs the built-in main app when it is missing or of another resource version, then reports "mainapp".</summary>
    public void InitGame() => StartCoroutine(InstallMainApp());

    /// <summary>Installs the built-in sub-apps not installed yet, reporting progress, then "AllSubApp".</summary>
    public void InitSubApp() => StartCoroutine(InstallSubApps(_job));

    /// <summary>
    /// Cancels everything, then updates <paramref name="app"/> file by file from version folder
    /// <paramref name="version"/> (0 or less: the build's wrapVersion). A sub-app with more than
    /// 30 changed files is downloaded whole instead.
    /// </summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0)
        {
            version = AppConst.wrapVersion;
        }
        CancelDownload();
        _currentSonApp = app;
        _currentVersion = version;
        int job = _job;
        if (!PackageNames.IsUsableName(app))
        {
            Debug.LogError("AppUpdateAndDownload>> not a package name: " + app);
            OnFail?.Invoke(app ?? "");
            return;
        }
        StartCoroutine(OnUpdateResource(app, job));
    }

    /// <summary>
    /// Downloads sub-app <paramref name="sonAppName"/> whole (0 or less: the build's wrapVersion),
    /// or joins the background downloader when it is fetching that sub-app right now.
    /// </summary>
    public void DownloadSonApp(string sonAppName, int version)
    {
        if (version <= 0)
        {
            version = AppConst.wrapVersion;
        }
        if (!AppConst.DownloadsAllowed)
        {
            Debug.LogWarning("AppUpdateAndDownload>> downloads are switched off; " + sonAppName + " is not fetched.");
            OnFail?.Invoke(sonAppName ?? "");
            return;
        }
        AppBackgroundDownload background = AppBackgroundDownload.Instance;
        if (!string.IsNullOrEmpty(sonAppName) && background.getNowDownloadingApp() == sonAppName)
        {
            Join(background, sonAppName, version);
            return;
        }
        background.BGDCancelDownload();
        StartFullDownload(sonAppName, version);
    }

    /// <summary>
    /// Stops every task of the engine, the running transfer (its partial file stays) and request,
    /// and drops and destroys the download queue. Errors are ignored.
    /// </summary>
    public void CancelDownload()
    {
        _job++;
        StopAllCoroutines();
        ReleaseJoin();
        _fetcher.Cancel(logErrors: false);
        if (DownloadSingleFiles.IsInited())
        {
            try
            {
                DownloadSingleFiles queue = DownloadSingleFiles.Instance;
                queue.DisposeAll();
                Destroy(queue.gameObject);
                _dyingQueue = queue;
            }
            catch (Exception e)
            {
                Debug.LogWarning("AppUpdateAndDownload>> releasing the download queue: " + e.Message);
            }
        }
    }

    /// <summary>The scripts' check: P/app.txt and the folder P/app both exist.</summary>
    public bool IsAppIsInstalled(string app) =>
        !string.IsNullOrEmpty(app) && PackageChecks.IsAppIsInstalled(Application.persistentDataPath, app);

    /// <summary>
    /// Removes a sub-app named in any letter case: its manifest, its folders n and n + "raw", and
    /// its archives, each where present. Folders the background downloader extracted into
    /// sub-folders stay. A name that is not a plain file name removes nothing.
    /// </summary>
    public void DeleteApp(string app)
    {
        string n = (app ?? "").ToLowerInvariant();
        if (!PackageNames.IsUsableName(n))
        {
            Debug.LogError("AppUpdateAndDownload>> DeleteApp: not a package name: " + app);
            return;
        }
        string p = Application.persistentDataPath + "/";
        try
        {
            PackageInstall.DeleteQuietly(p + PackageNames.Manifest(n));
            foreach (string folder in new[] { p + n, p + n + "raw" })
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            foreach (string archive in new[] { n + "lua.zip", n + ".zip", n + "raw.zip" })
            {
                PackageInstall.DeleteQuietly(p + archive);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AppUpdateAndDownload>> DeleteApp " + n + ": " + e.Message);
        }
    }

    /// <summary>
    /// Downloads one file of <paramref name="app"/>'s version folder to <paramref name="localUrl"/>
    /// with its own callbacks; nothing happens when <paramref name="fileUrl"/> has no "/". A single
    /// file must be listed in the app's signed manifest with the MD5 it arrives with; an archive
    /// needs its signed meta. It arrives as localUrl + "_" and is renamed over localUrl.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete, Action? onFail, bool isZip)
    {
        if (fileUrl is null || !fileUrl.Contains('/', StringComparison.Ordinal))
        {
            return;
        }
        _currentSonApp = app;
        StartCoroutine(DownloadSingleFile(app ?? "", fileUrl, localUrl ?? "", onProgress, onComplete, onFail, isZip));
    }

    /// <summary>
    /// Starts the background downloader over the named sub-apps with their versions (decimal
    /// texts; scripts pass arrays); the same names in the same order as the list being worked on
    /// are ignored.
    /// </summary>
    public void BGDDownloadSonApp(IReadOnlyList<string> names, IReadOnlyList<string> versions, int downloadFileType, string fileExPathAB, string fileExPathRaw)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(versions);
        AppBackgroundDownload background = AppBackgroundDownload.Instance;
        List<SubAppConfig>? current = background.getDownloadSubappList();
        if (current is not null && current.Count == names.Count && current.Select(c => c._ProjectName).SequenceEqual(names, StringComparer.Ordinal))
        {
            return;
        }
        var list = new List<SubAppConfig>(names.Count);
        for (int k = 0; k < names.Count; k++)
        {
            string text = k < versions.Count ? versions[k] : "";
            Debug.LogWarning(text);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version))
            {
                Debug.LogError("AppUpdateAndDownload>> BGDDownloadSonApp: the version of " + names[k] + " is not a number: " + text);
                return;
            }
            list.Add(new SubAppConfig { _ProjectName = names[k], _Version = version });
        }
        background.BGDDownloadSonApp(list, downloadFileType, fileExPathAB ?? "", fileExPathRaw ?? "");
    }

    /// <summary>Stops the background downloader.</summary>
    public void BGDCancelDownload() => AppBackgroundDownload.Instance.BGDCancelDownload();

    /// <summary>The progress table of an archive of a full download: progress p is reported as a + b × p.</summary>
    internal static (float A, float B) DownloadZipProgress(int step, int total) => (total, step) switch
    {
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (_, 1) => (0f, 0.4f),
        (_, 2 or 3) => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        // An install that a stop interrupted is finished before anything reads the packages.
        InstallJournal.RecoverOnce();
        List<ConfigUrls?> list = ContentServerSettings.CreateBuiltInList();
        _fetcher.SetList(list);
        AppBackgroundDownload.Instance.SetConfigUrl(list);
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
            _fetcher.Cancel(logErrors: false);
        }
    }

    private void StartFullDownload(string sonAppName, int version)
    {
        CancelDownload();
        _currentSonApp = sonAppName;
        _currentVersion = version;
        StartCoroutine(DownloadNextAppZip());
    }

    // The address check of the current package; when no server answers, everything is cancelled
    // and the job fails. It waits first for an extraction of a cancelled job that still writes
    // files, so that no job lays files over it.
    private IEnumerator CheckURL(FetchResult result)
    {
        while (_unzip.isBusy)
        {
            yield return null;
        }
        string app = _currentSonApp ?? "";
        int version = app == MAINAPP ? AppConst.wrapVersion : _currentVersion;
        yield return _fetcher.CheckURL(app, version, background: false, result);
        if (!result.Ok)
        {
            CancelAndFail(app);
        }
    }

    private void CancelAndFail(string app)
    {
        CancelDownload();
        OnFail?.Invoke(app);
    }

    // Progress 1 and the completion, in a plain method: the callbacks may cancel the calling task.
    private void ReportComplete(string app, bool progress)
    {
        if (progress)
        {
            OnProgress?.Invoke(1f);
        }
        OnComplete?.Invoke(app);
    }

    private IEnumerator WaitForQueue()
    {
        // Destroying is deferred to the end of a frame; a group handed to the old queue would be lost.
        while (_dyingQueue is not null && _dyingQueue)
        {
            yield return null;
        }
        _dyingQueue = null;
    }

    private bool IsCurrent(int job) => job == _job && this;
}
