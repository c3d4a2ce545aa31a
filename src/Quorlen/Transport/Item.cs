using System.Collections;
using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>A worker of <see cref="DownloadSingleFiles"/>: one buffered transfer of one entry, on a child object "Item".</summary>
public sealed class Item : MonoBehaviour
{
    private DownloadSingleFiles.Asset? _asset;
    private HashedFileDownload? _downloader;
    private bool _isComplete;
    private bool _isFailed;

    /// <summary>The entry it works on.</summary>
    public DownloadSingleFiles.Asset? asset => _asset;

    /// <summary>The entry arrived.</summary>
    public bool isComplete => _isComplete;

    /// <summary>The entry failed and was reported.</summary>
    public bool isFailed => _isFailed;

    /// <summary>Takes the entry and starts its transfer.</summary>
    public void StartDownload(DownloadSingleFiles.Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        StopDownload();
        _asset = asset;
        _isComplete = false;
        _isFailed = false;
        Debug.Log("DownloadSingleFiles>> start load:" + asset.LocalFile);
        StartCoroutine(Load(asset));
    }

    /// <summary>Stops its task, disposes and forgets its transfer, forgets the entry.</summary>
    public void StopDownload()
    {
        StopAllCoroutines();
        HashedFileDownload? d = _downloader;
        _downloader = null;
        d?.Dispose();
        _asset = null;
    }

    protected override void OnDestroy() => StopDownload();

    private IEnumerator Load(DownloadSingleFiles.Asset asset)
    {
        // The body streams to disk with its MD5 taken as it arrives; no file is held in memory.
        var download = new HashedFileDownload(asset.WebUrl, asset.LocalFile);
        _downloader = download;
        string? problem;
        try
        {
            yield return download;
            problem = download.isError ? download.error ?? ""
                : asset.acceptMd5 is { } accept && !accept(download.Md5!) ? "the body was refused"
                : Store(download);
        }
        finally
        {
            download.Dispose();
            if (_downloader == download)
            {
                _downloader = null;
            }
        }
        if (problem is not null)
        {
            Debug.LogError("DownloadSingleFiles>> error:" + asset.LocalFile);
            if (problem.Length > 0)
            {
                Debug.Log("DownloadSingleFiles>> " + problem);
            }
            _isFailed = true;
            asset.onError?.Invoke();
            yield break;
        }
        try
        {
            asset.onComplete?.Invoke(asset);
            Debug.Log("DownloadSingleFiles>> success:" + asset.LocalFile);
        }
        finally
        {
            _isComplete = true;
        }
    }

    // Puts the body in place unless a file is there already. Returns null on success, else what went wrong.
    private static string? Store(HashedFileDownload download)
    {
        try
        {
            download.Commit();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "Cannot write the file: " + e.Message;
        }
    }
}
