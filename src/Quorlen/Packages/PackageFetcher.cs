using System.Collections;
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
    /// 1 s pause after a miss, until one answers the probe with 200; that one becomes current.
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
    /// Fetches a text and its detached signature. A missing or wrong signature sets
    /// <see cref="FetchResult.Rejected"/>; the text is then not handed out.
    /// </summary>
    public IEnumerator FetchSigned(string url, string signatureUrl, FetchResult result)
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
        if (!signature.Ok || !PackageVerifier.Current.Verify(body.Bytes, signature.Text))
        {
            Debug.LogError("PackageVerifier>>> the signature of " + url + " is missing or wrong; it is not used.");
            result.Rejected = true;
            yield break;
        }
        result.Bytes = body.Bytes;
        result.Text = body.Text;
        result.Ok = true;
    }

    /// <summary>The signed version manifest of <paramref name="package"/> in the folder of <paramref name="version"/>.</summary>
    public IEnumerator FetchManifest(string package, int version, FetchResult result)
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
        yield return FetchSigned(url, PackageAddresses.ManifestSignature(server, root, package, stamp), result);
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
        bool isZip, bool autoMoveFile, string? expectedMd5, FetchResult result)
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
            yield return CheckZipFileMeta(server, root, fileUrl, metaText);
            _zipMeta = metaText.Text;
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
            return PackagePath.IsInside(root, full) && full != Path.TrimEndingDirectorySeparator(root) ? full : null;
        }
        return PackagePath.ResolveInside(root, localUrl, out _);
    }

    private IEnumerator CheckZipFileMeta(ConfigUrls server, string root, string archive, FetchResult result) =>
        FetchSigned(PackageAddresses.ArchiveMeta(server, root, archive), PackageAddresses.ArchiveMetaSignature(server, root, archive), result);

    // One plain GET; Ok for a whole 200 answer. A body that stops arriving ends it like a dropped
    // connection, so a stalled server cannot hold a job for ever.
    private IEnumerator Get(string url, int timeoutSeconds, FetchResult result)
    {
        result.Ok = false;
        result.Url = url;
        WebRequest request = WebRequest.Get(url);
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
