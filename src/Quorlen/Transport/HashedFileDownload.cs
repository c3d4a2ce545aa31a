using System.Security.Cryptography;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>
/// A GET whose body streams to a temporary file beside its target while its MD5 is taken, so no
/// file is ever held in memory; a body longer than the per-file limit fails. Once it arrived,
/// <see cref="Md5"/> can be checked and <see cref="Commit"/> puts the file in place.
/// </summary>
public sealed class HashedFileDownload : BaseDownloader
{
    private readonly StallWatch _stall = new();
    private readonly string _target;
    private readonly string _temporary;
    private readonly Receiver _receiver;
    private WebRequest? _request;
    private bool _isLoading;

    /// <summary>Starts at once; the body goes beside <paramref name="localFile"/> until <see cref="Commit"/>.</summary>
    public HashedFileDownload(string url, string localFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(localFile);
        _target = Path.GetFullPath(localFile);
        _temporary = SafeFile.TemporaryPath(_target);
        _receiver = new Receiver(_temporary) { maxBodyLength = TransferSettings.Current.MaxFileBytes };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("HashedFileDownload: cannot make the folder of " + _target + ": " + e.Message);
        }
        _isLoading = true;
        _request = new WebRequest(url ?? "", WebRequest.kHttpVerbGET, _receiver);
        _request.SetRequestHeader("Accept-Encoding", "");
        _request.SendWebRequest();
    }

    /// <summary>The MD5 of the body in lower-case hexadecimal; null until it arrived whole.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Why the transfer failed, or null.</summary>
    public string? error { get; private set; }

    /// <summary>Once per frame: waits until the request is done; anything but a whole 200 answer is an error.</summary>
    public override bool keepWaiting
    {
        get
        {
            WebRequest? r = _request;
            if (r is null || !_isLoading)
            {
                _isLoading = false;
                return false;
            }
            if (r.isDone)
            {
                if (r.result != WebRequestResult.Success || r.responseCode != 200 || !_receiver.Close(out string? md5))
                {
                    Fail(_receiver.error ?? r.error ?? "Status " + r.responseCode);
                }
                else
                {
                    Md5 = md5;
                }
                _isLoading = false;
                return false;
            }
            if (r.responseCode != 0 && r.responseCode != 200)
            {
                r.Abort();
                Fail("Status " + r.responseCode);
                _isLoading = false;
                return false;
            }
            if (_stall.Stalled(r.downloadedBytes))
            {
                r.Abort();
                Fail(_stall.Reason);
                _isLoading = false;
            }
            return _isLoading;
        }
    }

    /// <summary>
    /// Puts the arrived file at its target (flushed with its folder) unless a file is there
    /// already, which stays as it is. False when there is nothing to put in place.
    /// </summary>
    /// <exception cref="IOException">The file cannot be moved into place.</exception>
    public bool Commit()
    {
        if (Md5 is null || !File.Exists(_temporary))
        {
            return false;
        }
        if (!SafeFile.Replace(_temporary, _target, overwrite: false))
        {
            SafeFile.DeleteQuietly(_temporary);
        }
        return true;
    }

    /// <summary>Stops the request if it still runs and removes a body that was not put in place.</summary>
    public override void Dispose()
    {
        _isLoading = false;
        WebRequest? r = _request;
        _request = null;
        r?.Dispose();
        _receiver.Discard();
    }

    private void Fail(string reason)
    {
        _isError = true;
        error = reason;
        _receiver.Discard();
    }

    // Writes each chunk to the temporary file and hashes it as it arrives.
    private sealed class Receiver : DownloadHandlerScript
    {
        private readonly string _path;
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private FileStream? _file;
        private bool _complete;

        public Receiver(string path) => _path = path;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            try
            {
                _file ??= new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
                _file.Write(data, 0, dataLength);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "Cannot write " + _path + ": " + e.Message;
                return false;
            }
            _md5.AppendData(data, 0, dataLength);
            return true;
        }

        protected override void CompleteContent() => _complete = true;

        // Flushes the whole body to disk; false when it did not arrive whole.
        public bool Close(out string? md5)
        {
            md5 = null;
            if (!_complete || error is not null)
            {
                return false;
            }
            try
            {
                _file ??= new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
                _file.Flush(flushToDisk: true);
                _file.Dispose();
                _file = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "Cannot write " + _path + ": " + e.Message;
                return false;
            }
            md5 = Convert.ToHexStringLower(_md5.GetHashAndReset());
            return true;
        }

        public void Discard()
        {
            _file?.Dispose();
            _file = null;
            SafeFile.DeleteQuietly(_path);
        }

        protected override void Dispose(bool disposing)
        {
            Discard();
            _md5.Dispose();
        }
    }
}
