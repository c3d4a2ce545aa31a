using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>A GET whose whole body is kept in memory, for small files: a body over the small-document limit fails.</summary>
public sealed class SimpleDownload : BaseDownloader
{
    private readonly StallWatch _stall = new();
    private bool _isLoading;
    private WebRequest? _request;

    /// <summary>Starts at once; <paramref name="OnProgress"/> is accepted and never called.</summary>
    public SimpleDownload(string url, Action<float>? OnProgress = null)
    {
        _ = OnProgress;
        _isLoading = true;
        _request = WebRequest.Get(url ?? "");
        _request.downloadHandler!.maxBodyLength = TransferSettings.Current.MaxDocumentBytes;
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.SendWebRequest();
    }

    /// <summary>The received body; null unless the transfer succeeded.</summary>
    public byte[]? Data => !_isError && _request is { isDone: true, result: WebRequestResult.Success } r ? r.downloadHandler?.data : null;

    /// <summary>Once per frame: waits until the request is done; anything but a whole 200 answer is an error.</summary>
    public override bool keepWaiting
    {
        get
        {
            WebRequest? r = _request;
            if (r is null)
            {
                _isLoading = false;
                return false;
            }
            if (r.isDone)
            {
                // A handler that could not take the body ends as a data error with status 200.
                if (r.result != WebRequestResult.Success || r.responseCode != 200)
                {
                    _isError = true;
                }
                _isLoading = false;
                return false;
            }
            if (_isLoading && _stall.Stalled(r.downloadedBytes))
            {
                r.Abort();
                _isError = true;
                _isLoading = false;
            }
            return _isLoading;
        }
    }

    /// <summary>Stops the request if it still runs and releases it with its body.</summary>
    public override void Dispose()
    {
        _isLoading = false;
        WebRequest? r = _request;
        _request = null;
        r?.Dispose();
    }
}
