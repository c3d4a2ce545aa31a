using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>
/// One GET whose body streams to a file through a 64 KiB buffer. The body is written to
/// "localFile.part" and renamed to localFile only once all of it arrived with the expected
/// length, so localFile is either absent or complete. An interrupted transfer keeps its partial
/// file when the server named the content (ETag or Last-Modified); the next transfer of the same
/// address to the same file asks only for the rest (Range with If-Range).
/// </summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    private readonly string _url;
    private readonly int _expected;
    private readonly PartialFile? _partial;
    private readonly SingleStreamingDownloader? _handler;
    private readonly StallWatch _stall = new();
    private FileStream? _fs;
    private WebRequest? _request;
    private ResumeRecord? _record;
    private int _resumeFrom;
    private bool _finished;
    private bool _committed;
    private bool _contentChanged;
    private bool _disposed;

    /// <summary>Starts at once. <paramref name="totalSize"/> is the expected length, 0 when unknown.</summary>
    public SingleStreamingWebRequest(string webUrl, string localFile, int totalSize)
    {
        _url = webUrl ?? "";
        _expected = Math.Max(0, totalSize);
        try
        {
            _partial = PartialFile.Begin(localFile);
            int total = _expected;
            ResumeRecord? record = _partial.ReadRecord();
            long have = _partial.Length;
            if (record is { Kind: ResumeRecord.Single } && record.Url == _url && (_expected == 0 || record.Total == _expected)
                && have > 0 && have < record.Total)
            {
                _record = record;
                _resumeFrom = (int)have;
                total = record.Total;
            }
            else
            {
                _partial.Discard();
            }
            _fs = new FileStream(_partial.Path, _resumeFrom > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.Read, 0);
            _fs.Seek(_resumeFrom, SeekOrigin.Begin);
            _handler = new SingleStreamingDownloader(this, _fs, total, _resumeFrom, Limit);
            _request = NewGet(_url, _handler);
            if (_resumeFrom > 0)
            {
                _request.SetRequestHeader("Range", "bytes=" + _resumeFrom.ToString(CultureInfo.InvariantCulture) + "-");
                _request.SetRequestHeader("If-Range", _record!.Validator);
            }
            _request.SendWebRequest();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail("Cannot start: " + e.Message);
        }
        catch
        {
            Release();
            throw;
        }
    }

    // Without an expected length, the per-file limit of the settings bounds what is written.
    private long Limit => _expected > 0 ? _expected : Math.Min(int.MaxValue, TransferSettings.Current.MaxFileBytes);

    /// <summary>The handler's progress.</summary>
    public override float Progress => _handler?.Progress ?? 0f;

    /// <summary>
    /// Once per frame: reports progress, then waits while the answer is good and still arriving.
    /// </summary>
    public override bool keepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            if (_finished)
            {
                return false;
            }
            WebRequest r = _request!;
            if (r.isDone)
            {
                if (r.result == WebRequestResult.Success && r.responseCode is 200 or 206 && _handler!.Finished)
                {
                    Commit();
                }
                else
                {
                    Fail(Describe(r));
                }
                return false;
            }
            if (r.responseCode != 0 && !(r.responseCode == 200 || (r.responseCode == 206 && _resumeFrom > 0)))
            {
                Fail(Describe(r));
                return false;
            }
            if (_stall.Stalled(r.downloadedBytes))
            {
                Fail(_stall.Reason);
                return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Stops a running transfer (without setting the error flag), closes the file and releases the
    /// request; errors of either are logged and ignored. A resumable partial file stays on disk.
    /// </summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (!_finished)
        {
            _finished = true;
            AbortQuietly(_request);
            CloseQuietly(ref _fs);
            SettlePartial();
        }
        Release();
    }

    // Called by the handler before the first byte of the answer is written; null accepts it.
    internal string? Accept(SingleStreamingDownloader handler)
    {
        WebRequest r = _request!;
        long code = r.responseCode;
        string? validator = ValidatorOf(r);
        long announced = AnnouncedLength(r);
        if (code == 200)
        {
            // The whole file: the server ignored the range, or the content changed since.
            if (announced > Limit)
            {
                return "The file is too large: " + announced.ToString(CultureInfo.InvariantCulture) + " bytes";
            }
            if (announced >= 0 && _expected > 0 && announced != _expected)
            {
                return "The server announced " + announced.ToString(CultureInfo.InvariantCulture) + " bytes, expected "
                    + _expected.ToString(CultureInfo.InvariantCulture);
            }
            int total = announced >= 0 ? (int)announced : _expected;
            handler.Begin(total, announced >= 0 || _expected > 0, restart: _resumeFrom > 0);
            _resumeFrom = 0;
            _record = validator is not null && total > 0 ? new ResumeRecord(ResumeRecord.Single, _url, total, validator, []) : null;
            if (_record is not null)
            {
                _partial!.SaveRecord(_record);
            }
            return null;
        }
        if (code == 206 && _resumeFrom > 0 && _record is not null)
        {
            int total = _record.Total;
            if (!ContentRange.TryParse(r.GetResponseHeader("Content-Range"), out ContentRange range)
                || range.First != _resumeFrom || range.Last != total - 1 || range.Complete != total)
            {
                _contentChanged = true;
                return "Wrong Content-Range \"" + r.GetResponseHeader("Content-Range") + "\" for bytes "
                    + _resumeFrom.ToString(CultureInfo.InvariantCulture) + "-" + (total - 1).ToString(CultureInfo.InvariantCulture);
            }
            if (validator is not null && validator != _record.Validator)
            {
                _contentChanged = true;
                return "The file changed on the server";
            }
            handler.Begin(total, lengthKnown: true, restart: false);
            return null;
        }
        if (code == 416)
        {
            _contentChanged = true;
        }
        return "Status " + code.ToString(CultureInfo.InvariantCulture);
    }

    private string Describe(WebRequest r) =>
        _handler?.error ?? r.error ?? (r.responseCode != 0 ? "Status " + r.responseCode.ToString(CultureInfo.InvariantCulture) : "The transfer ended early");

    private void Commit()
    {
        try
        {
            _fs!.Flush(true);
            CloseQuietly(ref _fs);
            _partial!.Commit();
            _committed = true;
            _finished = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("Cannot move the file into place: " + e.Message);
        }
    }

    private void Fail(string reason)
    {
        _isError = true;
        _finished = true;
        error = reason;
        Debug.LogError("SingleStreamingWebRequest fail:" + _url);
        Debug.Log("SingleStreamingWebRequest: " + reason);
        AbortQuietly(_request);
        CloseQuietly(ref _fs);
        SettlePartial();
    }

    // What arrived from an answer that was accepted can be resumed, unless the content changed.
    private void SettlePartial()
    {
        if (_committed || _partial is null)
        {
            return;
        }
        if (_record is null || _contentChanged || _handler?.Overran == true || _partial.Length == 0)
        {
            _partial.Discard();
        }
    }

    private void Release()
    {
        CloseQuietly(ref _fs);
        DisposeQuietly(_request);
        _request = null;
    }
}
