using System.Collections;
using System.Globalization;
using System.Text;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.Networking;
using Quorlen.Platform;
using Quorlen.Transport;

namespace Quorlen.Packages;

/// <summary>
/// The content-server side of a downloader: its address document, the server its last address
/// check chose, its one plain request and its one streaming transfer. The update engine and the
/// background downloader each own one, so neither disturbs the other. Nothing it fetches is
/// trusted before its signature (manifests, metas) or its MD5 (archives, files) is checked.
/// </summary>
internal sealed class PackageFetcher
{
    private const int ProbeTimeoutSeconds = 5;
    private const int ProbeAttempts = 3;

    /// <summary>Scratch buffer for addresses.</summary>
    public readonly StringBuilder WebURL = new();

    public RemoteConfig _currRemote = new();
    public ConfigUrls? _currUrls;
    public WebRequest? _request;
    public SingleStreamingWebRequest? _customReq;
    public int _totalSize;
    public string? _zipMeta;

    /// <summary>A fresh address document whose production and test lists are both <paramref name="list"/>.</summary>
    public void SetList(List<ConfigUrls?> list)
    {
        _currRemote = RemoteConfig.FromList(list);
        _currUrls = list.FirstOrDefault(e => e is not null);
    }

    /// <summary>
    /// Tries the servers of the address document in order, 3 times each with a 5 s time-out and a
    /// 1 s pause after a miss, until one answers the probe with 200 and the document asked for
    /// (an archive meta in the foreground, a version manifest in the background); that one becomes
    /// current. Any other answer (a portal's sign-in page, say) counts as a miss.
    /// </summary>
    public IEnumerator CheckURL(string package, int version, bool background, FetchResult result)
    {
        result.Ok = false;
        string root = PackageAddresses.GetResRootPath(version);
        _currRemote = RemoteConfig.Refresh(_currRemote);
        List<ConfigUrls?> list = [.. _currRemote.ListFor(AppConst.DebugMode) ?? []];
        foreach (ConfigUrls? entry in list)
        {
            if (entry is null || string.IsNullOrEmpty(entry.url))
            {
                continue;
            }
            string probe = background
                ? PackageAddresses.BackgroundProbe(entry, root, package)
                : PackageAddresses.ForegroundProbe(entry, root, package);
            Debug.Log("CheckURL:" + probe);
            for (int attempt = 0; attempt < ProbeAttempts; attempt++)
            {
                var answer = new FetchResult();
                yield return Get(probe, ProbeTimeoutSeconds, answer);
                if (answer.Ok && !IsExpectedProbeAnswer(background, answer.Text))
                {
                    Debug.LogWarning("CheckURL: " + probe + " answered with something else than a " + (background ? "version manifest" : "archive meta") + "; not this server.");
                    answer.Ok = false;
                }
                if (answer.Ok)
                {
                    _currUrls = entry;
                    ToastServer();
                    result.Ok = true;
                    yield break;
                }
                yield return new WaitForSeconds(1f);
            }
        }
    }

    /// <summary>
    /// Fetches a document and its signed statement. The statement must be signed with the build's
    /// key, name the document's bytes, and say that it is <paramref name="expected"/>: the same
    /// package, this platform and channel, the same version folder and file, a release no older
    /// than the installed one (and the job's release when it has one). Anything else sets
    /// <see cref="FetchResult.Rejected"/> with the reason logged; the text is then not handed out.
    /// </summary>
    public IEnumerator FetchSigned(string url, string signatureUrl, SignedDocument expected, FetchResult result)
    {
        result.Ok = false;
        result.Url = url;
        var body = new FetchResult();
        yield return Get(url, 0, body);
        result.Status = body.Status;
        if (!body.Ok)
        {
            yield break;
        }
        var signature = new FetchResult();
        yield return Get(signatureUrl, 0, signature);
        string reason = "its signed statement did not arrive";
        ReleaseStatement? statement = signature.Ok ? PackageVerifier.Current.Check(body.Bytes, signature.Text, out reason) : null;
        if (statement is not null)
        {
            reason = Mismatch(statement, expected);
        }
        if (statement is null || reason.Length > 0)
        {
            Debug.LogError("PackageVerifier>>> " + url + " is refused: " + reason + ".");
            result.Rejected = true;
            yield break;
        }
        result.Bytes = body.Bytes;
        result.Text = body.Text;
        result.Release = statement.Release;
        result.Ok = true;
    }

    /// <summary>Why a verified statement is not the document asked for; "" when it is.</summary>
    internal static string Mismatch(ReleaseStatement statement, SignedDocument expected)
    {
        string platform = PackageAddresses.PlatformFolder();
        string channel = PackageAddresses.ChannelFolder();
        if (statement.Package != expected.Package)
        {
            return "it is signed for the package \"" + statement.Package + "\", not \"" + expected.Package + "\"";
        }
        if (statement.Platform != platform || statement.Channel != channel || statement.Version != expected.Version)
        {
            return "it is signed for " + statement.Platform + "/" + statement.Channel + "/" + statement.Version.ToString(CultureInfo.InvariantCulture)
                + ", not " + platform + "/" + channel + "/" + expected.Version.ToString(CultureInfo.InvariantCulture);
        }
        if (statement.File != expected.File)
        {
            return "it is signed as \"" + statement.File + "\", not \"" + expected.File + "\"";
        }
        long installed = PackageReleases.Installed(Application.persistentDataPath, expected.Package);
        if (statement.Release < installed)
        {
            return "it is release " + statement.Release.ToString(CultureInfo.InvariantCulture) + " and release "
                + installed.ToString(CultureInfo.InvariantCulture) + " is installed (an older release is never installed again)";
        }
        if (expected.Release is long release && statement.Release != release)
        {
            return "it is of release " + statement.Release.ToString(CultureInfo.InvariantCulture) + " and the rest of this download of release "
                + release.ToString(CultureInfo.InvariantCulture);
        }
        return "";
    }

    /// <summary>
    /// The signed version manifest of <paramref name="package"/> in the folder of <paramref name="version"/>;
    /// with <paramref name="release"/>, only of that release.
    /// </summary>
    public IEnumerator FetchManifest(string package, int version, FetchResult result, long? release = null)
    {
        ConfigUrls? server = _currUrls;
        if (server is null)
        {
            yield break;
        }
        string root = PackageAddresses.GetResRootPath(version);
        string stamp = PackageAddresses.TimeStamp();
        string url = PackageAddresses.Manifest(server, root, package, stamp);
        Debug.Log("Download..." + url);
        yield return FetchSigned(url, PackageAddresses.ManifestSignature(server, root, package, stamp),
            new SignedDocument(package, version, PackageNames.Manifest(package), release), result);
    }

    /// <summary>
    /// Downloads <paramref name="fileUrl"/> of the version folder to <paramref name="localUrl"/>.
    /// An archive (<paramref name="isZip"/>) needs a signed meta; a local copy that matches it
    /// completes at once, a download completes only when its MD5 and size match it. A single file
    /// completes only when its MD5 is <paramref name="expectedMd5"/>. With
    /// <paramref name="autoMoveFile"/> the file arrives as localUrl + "_" and is then renamed over
    /// localUrl (an archive too, so that it arrives where it was asked for). On failure the target
    /// is removed and <paramref name="loadFail"/> is called.
    /// </summary>
    public IEnumerator DownLoad(string fileUrl, string localUrl, int version, Action<float>? loadProgress, Action? loadComplete, Action? loadFail,
        bool isZip, bool autoMoveFile, string? expectedMd5, FetchResult result, string package = "", long? release = null)
    {
        result.Ok = false;
        string dataPath = Application.persistentDataPath;
        Debug.Log("Download..." + fileUrl + "   " + localUrl);
        string? target = LocalTarget(dataPath, localUrl);
        ConfigUrls? server = _currUrls;
        if (target is null || server is null)
        {
            Debug.LogError("Download... " + localUrl + " is not a place below the data folder, or no server was chosen");
            loadFail?.Invoke();
            yield break;
        }
        string root = PackageAddresses.GetResRootPath(version);
        string url = WebURL.Clear().Append(server.url).Append(PackageAddresses.EncodeURL(root + fileUrl, server)).ToString();
        _totalSize = 0;
        ArchiveMeta meta = default;
        if (isZip)
        {
            var metaText = new FetchResult();
            yield return CheckZipFileMeta(server, root, fileUrl, new SignedDocument(package, version, PackageNames.Meta(fileUrl), release), metaText);
            _zipMeta = metaText.Text;
            result.Release = metaText.Release;
            if (!metaText.Ok || !ArchiveMeta.TryParse(metaText.Text, out meta))
            {
                result.Rejected = metaText.Rejected;
                Debug.LogError("Download... no usable signed meta for " + url + "; the archive is not fetched.");
                loadFail?.Invoke();
                yield break;
            }
            if (Matches(target, meta))
            {
                Debug.Log("Download...和本地相同:" + localUrl);
                result.Ok = true;
                loadComplete?.Invoke();
                yield break;
            }
            _totalSize = meta.Size;
        }
        url = PackageAddresses.WithSuffix(server, url);
        Debug.Log("Download..." + url);
        string destination = autoMoveFile ? PackageNames.DownloadTarget(target) : target;
        var transfer = new SingleStreamingWebRequest(url, destination, _totalSize) { OnProgress = loadProgress };
        _customReq = transfer;
        yield return transfer;
        bool failed = transfer.IsError;
        transfer.Dispose();
        if (_customReq == transfer)
        {
            _customReq = null;
        }
        string? problem = failed ? "the transfer failed"
            : isZip ? (Matches(destination, meta) ? null : "its MD5 or size differs from the signed meta")
            : VersionManifest.Md5Matches(expectedMd5, FileMd5.OfExisting(destination)) ? null : "its MD5 differs from the signed manifest";
        if (problem is not null)
        {
            if (!failed)
            {
                Debug.LogError("Download... " + url + ": " + problem + "; it is discarded.");
            }
            PackageInstall.DeleteQuietly(destination);
            loadFail?.Invoke();
            yield break;
        }
        if (autoMoveFile && File.Exists(destination))
        {
            try
            {
                PackageInstall.Replace(destination, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Download... cannot move " + destination + " into place: " + e.Message);
                PackageInstall.DeleteQuietly(destination);
                loadFail?.Invoke();
                yield break;
            }
        }
        result.Ok = true;
        loadComplete?.Invoke();
    }

    /// <summary>Stops the running transfer and request; errors are logged with the owner's prefixes when asked.</summary>
    public void Cancel(bool logErrors)
    {
        SingleStreamingWebRequest? transfer = _customReq;
        _customReq = null;
        try
        {
            transfer?.Dispose();
        }
        catch (Exception e)
        {
            if (logErrors)
            {
                Debug.LogError("_customReq error : " + e.Message);
            }
        }
        WebRequest? request = _request;
        _request = null;
        try
        {
            request?.Abort();
            request?.Dispose();
        }
        catch (Exception e)
        {
            if (logErrors)
            {
                Debug.LogError("_request error : " + e.Message);
            }
        }
    }

    /// <summary>Says which server the downloads come from; in test mode as a toast too.</summary>
    public void ToastServer()
    {
        string text = "Download From:" + _currUrls?.url;
        Debug.Log(text);
        if (AppConst.DebugMode)
        {
            NativeSdk.Current.MakeToast(text);
        }
    }

    /// <summary>
    /// Where a download lands: <paramref name="localUrl"/> when it is below the data folder, else
    /// the data folder + "/" + localUrl; null when that still is not below it.
    /// </summary>
    public static string? LocalTarget(string dataPath, string localUrl)
    {
        if (string.IsNullOrEmpty(localUrl))
        {
            return null;
        }
        string root = Path.GetFullPath(dataPath);
        if (Path.IsPathRooted(localUrl))
        {
            string full = Path.GetFullPath(localUrl);
            return AppFolders.IsInside(root, full) && full != Path.TrimEndingDirectorySeparator(root) ? full : null;
        }
        return PackagePath.ResolveInside(root, localUrl, out _);
    }

    /// <summary>Whether a probe's body is the document it asks for: an archive meta, or in the background a version manifest.</summary>
    internal static bool IsExpectedProbeAnswer(bool background, string? text) =>
        background ? VersionManifest.IsWellFormed(text) : ArchiveMeta.TryParse(text, out ArchiveMeta meta) && VersionManifest.IsMd5(meta.Md5) && meta.Size >= 0;

    private IEnumerator CheckZipFileMeta(ConfigUrls server, string root, string archive, SignedDocument expected, FetchResult result) =>
        FetchSigned(PackageAddresses.ArchiveMeta(server, root, archive), PackageAddresses.ArchiveMetaSignature(server, root, archive), expected, result);

    // One plain GET; Ok for a whole 200 answer. A body that stops arriving ends it like a dropped
    // connection, so a stalled server cannot hold a job for ever.
    private IEnumerator Get(string url, int timeoutSeconds, FetchResult result)
    {
        result.Ok = false;
        result.Url = url;
        WebRequest request = WebRequest.Get(url);
        // Manifests, metas and signatures are small; an endless body must not fill the memory.
        request.downloadHandler!.maxBodyLength = TransferSettings.Current.MaxDocumentBytes;
        request.SetRequestHeader("Accept-Encoding", "");
        request.timeout = timeoutSeconds;
        _request = request;
        request.SendWebRequest();
        var stall = new StallWatch();
        while (!request.isDone)
        {
            if (stall.Stalled(request.downloadedBytes))
            {
                request.Abort();
                break;
            }
            yield return null;
        }
        result.Status = request.responseCode;
        if (request.downloadHandler?.isOverLimit == true)
        {
            Debug.LogError("PackageFetcher>>> " + url + ": " + request.error);
        }
        if (request.result == WebRequestResult.Success && request.responseCode == 200)
        {
            result.Bytes = request.downloadHandler?.data ?? [];
            result.Text = Encoding.UTF8.GetString(result.Bytes);
            result.Ok = true;
        }
        if (_request == request)
        {
            _request = null;
        }
        request.Dispose();
    }

    private static bool Matches(string path, ArchiveMeta meta)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == meta.Size && VersionManifest.Md5Matches(meta.Md5, FileMd5.OfExisting(path));
    }
}

/// <summary>What a signed document must say it is: its package, version folder, file name and, within one download, its release.</summary>
internal readonly record struct SignedDocument(string Package, int Version, string File, long? Release);
