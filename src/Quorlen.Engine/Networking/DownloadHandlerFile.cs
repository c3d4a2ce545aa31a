namespace Quorlen.Engine.Networking;

/// <summary>
/// Writes the body to a file. The bytes go to a temporary file beside the target, which replaces
/// the target only when the request succeeded, so a failed or error-status answer never leaves a
/// torn or wrong file in its place.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private string? _tempPath;
    private FileStream? _stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
    }

    /// <summary>The target file.</summary>
    public string path => _path;

    /// <summary>
    /// When an aborted request ends, true discards what arrived; false (the default) leaves the
    /// part that arrived at the target, as the platform does.
    /// </summary>
    public bool removeFileOnAbort { get; set; }

    private protected override void OnStart()
    {
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            _tempPath = SafeFile.TemporaryPath(_path);
            _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "Cannot create " + _path + ": " + e.Message;
            Discard();
        }
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_stream is null)
        {
            error ??= "The target file is not open";
            return false;
        }
        try
        {
            _stream.Write(data, 0, dataLength);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "Cannot write " + _path + ": " + e.Message;
            return false;
        }
    }

    private protected override void OnFinished(WebRequestResult result, bool aborted)
    {
        bool keep = result == WebRequestResult.Success || (aborted && !removeFileOnAbort);
        if (!keep || _stream is null || _tempPath is null)
        {
            Discard();
            return;
        }
        try
        {
            _stream.Flush(true);
            _stream.Dispose();
            _stream = null;
            SafeFile.Replace(_tempPath, _path);
            _tempPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "Cannot write " + _path + ": " + e.Message;
            Discard();
        }
    }

    private void Discard()
    {
        _stream?.Dispose();
        _stream = null;
        if (_tempPath is not null)
        {
            SafeFile.DeleteQuietly(_tempPath);
            _tempPath = null;
        }
    }

    protected override void Dispose(bool disposing) => Discard();
}
