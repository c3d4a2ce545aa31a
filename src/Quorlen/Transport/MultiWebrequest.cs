using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Transport;

/// <summary>
/// A file fetched in blocks over parallel ranged requests, each block written at its offset in
/// "localFile.part", which is renamed to localFile once every block is whole. Each block must be
/// answered with 206 and a Content-Range that starts at the block and names the expected length
/// (a 200 is taken only for the block at offset 0), and all answers must name the same content.
/// An interrupted transfer keeps its partial file and the bytes of each block when the server
/// named the content; the next one of the same address, length and block count resumes every
/// block where it stopped.
/// </summary>
public sealed class MultiWebrequest : BaseCustomWebRequest
{
    private readonly string _url;
    private readonly int _totalSize;
    private readonly int _blockCount;
    private readonly TransferBlock[] _blocks = [];
    private readonly WebRequest?[] _requests = [];
    private readonly MultiCustomDownloader?[] _handlers = [];
    private readonly PartialFile? _partial;
    private readonly StallWatch _stall = new();
    private FileStream? _fs;
    private string? _validator;
    private bool _resumed;
    private bool _finished;
    private bool _committed;
    private bool _contentChanged;
    private bool _disposed;

    /// <summary>Starts at once; <paramref name="totalSize"/> must be the true length of the file.</summary>
    public MultiWebrequest(string webUrl, string localFile, int totalSize, int blockCount)
    {
        _url = webUrl ?? "";
        _totalSize = totalSize;
        if (totalSize < 0)
        {
            Fail("Invalid length " + totalSize.ToString(CultureInfo.InvariantCulture), 0);
            return;
        }
        _blocks = Blocks(totalSize, blockCount);
        _blockCount = _blocks.Length;
        _requests = new WebRequest?[_blockCount];
        _handlers = new MultiCustomDownloader?[_blockCount];
        try
        {
            _partial = PartialFile.Begin(localFile);
            int[] done = ResumableDone(_partial.ReadRecord());
            _fs = new FileStream(_partial.Path, _resumed ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.Read, 0);
            _fs.SetLength(totalSize);
            for (int i = 0; i < _blockCount; i++)
            {
                TransferBlock b = _blocks[i];
                if (done[i] >= b.Length)
                {
                    // Arrived in an earlier run; no request.
                    continue;
                }
                var handler = new MultiCustomDownloader(this, i, _fs, b.Start, b.Length, done[i]);
                _handlers[i] = handler;
                WebRequest request = NewGet(_url, handler);
                _requests[i] = request;
                request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={handler.Offset}-{b.RangeEnd}"));
                if (_resumed)
                {
                    request.SetRequestHeader("If-Range", _validator!);
                }
            }
            foreach (WebRequest? request in _requests)
            {
                request?.SendWebRequest();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail("Cannot start: " + e.Message, 0);
        }
        catch
        {
            Release();
            throw;
        }
    }

    /// <summary>The mean of the blocks' progress; a block without a request counts as 1.</summary>
    public override float Progress
    {
        get
        {
            if (_blockCount == 0)
            {
                return _finished && !_isError ? 1f : 0f;
            }
            float sum = 0f;
            for (int i = 0; i < _blockCount; i++)
            {
                sum += _requests[i] is null || _handlers[i] is not { } h ? 1f : h.Progress;
            }
            return sum / _blockCount;
        }
    }

    /// <summary>Once per frame: reports progress, stops blocks whose share arrived, waits until all did or one failed.</summary>
    public override bool keepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            if (_finished)
            {
                return false;
            }
            ulong received = 0;
            bool pending = false;
            for (int i = 0; i < _blockCount; i++)
            {
                WebRequest? r = _requests[i];
                MultiCustomDownloader? h = _handlers[i];
                if (r is null || h is null)
                {
                    continue;
                }
                received += r.downloadedBytes;
                if (h.IsComplete)
                {
                    if (!r.isDone)
                    {
                        AbortQuietly(r);
                    }
                    continue;
                }
                bool badStatus = r.responseCode != 0 && r.responseCode is not (200 or 206);
                if (r.isDone || h.error is not null || badStatus)
                {
                    Fail(h.error ?? r.error ?? "The block ended early", r.responseCode);
                    return false;
                }
                pending = true;
            }
            if (pending)
            {
                if (_stall.Stalled(received))
                {
                    Fail(_stall.Reason, 0);
                    return false;
                }
                return true;
            }
            Commit();
            return false;
        }
    }

    /// <summary>Stops the blocks (without setting the error flag), closes the file and releases every request, ignoring errors.</summary>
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
            Stop();
        }
        Release();
    }

    /// <summary>
    /// The blocks of a file of <paramref name="totalSize"/> bytes in <paramref name="blockCount"/>
    /// parts: each is b = totalSize / blockCount rounded up long, the last takes the rest. Every
    /// block but the last asks up to b × count − 1, past its share. Blocks that would start at or
    /// beyond the end are left out.
    /// </summary>
    internal static TransferBlock[] Blocks(int totalSize, int blockCount)
    {
        if (totalSize <= 0)
        {
            return [];
        }
        long count = Math.Max(1, blockCount);
        long b = (totalSize + count - 1) / count;
        int used = (int)((totalSize + b - 1) / b);
        var blocks = new TransferBlock[used];
        for (int i = 0; i < used; i++)
        {
            bool last = i == used - 1;
            int start = (int)(i * b);
            int length = last ? totalSize - (int)(b * (used - 1)) : (int)b;
            blocks[i] = new TransferBlock(start, length, last ? totalSize - 1 : (b * used) - 1);
        }
        return blocks;
    }

    // Called by a block's handler before its first byte is written; null accepts the answer.
    internal string? Accept(int index, MultiCustomDownloader handler)
    {
        WebRequest r = _requests[index]!;
        TransferBlock block = _blocks[index];
        long code = r.responseCode;
        if (code == 206)
        {
            if (!ContentRange.TryParse(r.GetResponseHeader("Content-Range"), out ContentRange range)
                || range.First != handler.Offset || range.Complete != _totalSize || range.Last < block.Start + block.Length - 1)
            {
                // What this server sends for the file cannot be trusted; the next run starts afresh.
                _contentChanged = true;
                return "Wrong Content-Range \"" + r.GetResponseHeader("Content-Range") + "\" for bytes "
                    + handler.Offset.ToString(CultureInfo.InvariantCulture) + "-" + block.RangeEnd.ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (code == 200)
        {
            // The whole file from its first byte: right only for a block that starts there.
            long announced = AnnouncedLength(r);
            if (handler.Offset != 0 || (announced >= 0 && announced != _totalSize))
            {
                _contentChanged |= _resumed;
                return "Status 200 where bytes " + handler.Offset.ToString(CultureInfo.InvariantCulture) + "- were asked";
            }
        }
        else
        {
            return "Status " + code.ToString(CultureInfo.InvariantCulture);
        }
        string? validator = ValidatorOf(r);
        if (validator is null)
        {
            return null;
        }
        if (_validator is null)
        {
            _validator = validator;
            SaveRecord();
        }
        else if (validator != _validator)
        {
            _contentChanged = true;
            return "The file changed on the server";
        }
        return null;
    }

    // The bytes each block holds from an earlier run of the same transfer, or all zero.
    private int[] ResumableDone(ResumeRecord? record)
    {
        int[] done = new int[_blockCount];
        if (record is { Kind: ResumeRecord.Multi } && record.Url == _url && record.Total == _totalSize
            && record.Done.Length == _blockCount && _partial!.Length == _totalSize)
        {
            bool usable = true;
            for (int i = 0; i < _blockCount; i++)
            {
                usable &= record.Done[i] >= 0 && record.Done[i] <= _blocks[i].Length;
            }
            if (usable)
            {
                _resumed = true;
                _validator = record.Validator;
                return record.Done;
            }
        }
        _partial!.Discard();
        return done;
    }

    private void SaveRecord()
    {
        if (_validator is null || _partial is null)
        {
            return;
        }
        int[] done = new int[_blockCount];
        for (int i = 0; i < _blockCount; i++)
        {
            done[i] = _handlers[i]?.Written ?? _blocks[i].Length;
        }
        _partial.SaveRecord(new ResumeRecord(ResumeRecord.Multi, _url, _totalSize, _validator, done));
    }

    private void Commit()
    {
        try
        {
            _fs?.Flush(true);
            CloseQuietly(ref _fs);
            _partial?.Commit();
            _committed = true;
            _finished = true;
            Release();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("Cannot move the file into place: " + e.Message, 0);
        }
    }

    private void Fail(string reason, long status)
    {
        _isError = true;
        _finished = true;
        error = reason;
        Debug.LogError("MultiWebRequest:" + status.ToString(CultureInfo.InvariantCulture));
        Debug.Log("MultiWebRequest: " + _url + ": " + reason);
        Stop();
    }

    // Ends every block; what they wrote stays for resuming when the content is known and unchanged.
    private void Stop()
    {
        foreach (WebRequest? r in _requests)
        {
            AbortQuietly(r);
        }
        bool keep = !_committed && !_contentChanged && _validator is not null && _fs is not null;
        if (keep)
        {
            try
            {
                _fs!.Flush(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                keep = false;
            }
        }
        CloseQuietly(ref _fs);
        if (_committed || _partial is null)
        {
            return;
        }
        if (keep)
        {
            SaveRecord();
        }
        else
        {
            _partial.Discard();
        }
    }

    private void Release()
    {
        CloseQuietly(ref _fs);
        foreach (WebRequest? r in _requests)
        {
            DisposeQuietly(r);
        }
        Array.Clear(_requests);
    }
}
