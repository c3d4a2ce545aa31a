using System.Collections;
using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>A worker of <see cref="DownloadSingleFiles"/>: one buffered transfer of one entry, on a child object "Item".</summary>
public sealed class Item : MonoBehaviour
{
    private DownloadSingleFiles.Asset? _asset;
    private SimpleDownload? _downloader;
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
        SimpleDownload? d = _downloader;
        _downloader = null;
        d?.Dispose();
        _asset = null;
    }

    protected override void OnDestroy() => StopDownload();

    private IEnumerator Load(DownloadSingleFiles.Asset asset)
    {
        var download = new SimpleDownload(asset.WebUrl, null);
        _downloader = download;
        byte[]? data;
        try
        {
            yield return download;
            data = download.isError ? null : download.Data;
        }
        finally
        {
            download.Dispose();
            if (_downloader == download)
            {
                _downloader = null;
            }
        }
        string? problem = data is null ? ""
            : asset.accept is { } accept && !accept(data) ? "the body was refused"
            : Store(asset.LocalFile, data);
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

    // Writes the body as the file unless one is there already; the file appears whole or not at
    // all. Returns null on success, else what went wrong.
    private static string? Store(string localFile, byte[] data)
    {
        string temporary = "";
        try
        {
            string full = Path.GetFullPath(localFile);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (File.Exists(full))
            {
                return null;
            }
            temporary = full + ".tmp-" + Guid.NewGuid().ToString("N");
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, full, overwrite: false);
            temporary = "";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "Cannot write " + localFile + ": " + e.Message;
        }
        finally
        {
            if (temporary.Length > 0)
            {
                try
                {
                    File.Delete(temporary);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning("DownloadSingleFiles>> cannot remove " + temporary + ": " + e.Message);
                }
            }
        }
    }
}
