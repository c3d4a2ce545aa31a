using System.Text;
using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>
/// The file a transfer writes while it runs, beside its target ("target.part"), with the record
/// that allows resuming it ("target.part.info"). The target itself only ever appears whole: the
/// finished partial file is renamed over it.
/// </summary>
internal sealed class PartialFile
{
    public PartialFile(string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        Target = System.IO.Path.GetFullPath(target);
        Path = Target + ".part";
        RecordPath = Path + ".info";
    }

    public string Target { get; }

    /// <summary>
    /// The partial file of a new transfer to <paramref name="target"/>: the old target is removed
    /// (it reappears only whole) and its folder made.
    /// </summary>
    public static PartialFile Begin(string target)
    {
        var partial = new PartialFile(target);
        if (File.Exists(partial.Target))
        {
            File.Delete(partial.Target);
        }
        string? dir = System.IO.Path.GetDirectoryName(partial.Target);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        return partial;
    }

    public string Path { get; }

    public string RecordPath { get; }

    /// <summary>Bytes in the partial file, 0 when there is none.</summary>
    public long Length
    {
        get
        {
            var info = new FileInfo(Path);
            return info.Exists ? info.Length : 0;
        }
    }

    /// <summary>The record beside the partial file, or null when it is missing or unreadable.</summary>
    public ResumeRecord? ReadRecord()
    {
        try
        {
            return File.Exists(RecordPath) && File.Exists(Path) ? ResumeRecord.Parse(File.ReadAllText(RecordPath, Encoding.UTF8)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Replaces the record whole; a failure only costs the chance to resume.</summary>
    public void SaveRecord(ResumeRecord record)
    {
        if (!record.IsWritable)
        {
            SafeFile.DeleteQuietly(RecordPath);
            return;
        }
        try
        {
            SafeFile.WriteAllText(RecordPath, record.ToText());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Transfer: cannot record " + Path + " for resuming: " + e.Message);
            SafeFile.DeleteQuietly(RecordPath);
        }
    }

    /// <summary>Moves the finished partial file over the target (flushed with its folder) and drops its record.</summary>
    public void Commit()
    {
        SafeFile.Replace(Path, Target);
        SafeFile.DeleteQuietly(RecordPath);
    }

    /// <summary>Removes the partial file and its record.</summary>
    public void Discard()
    {
        SafeFile.DeleteQuietly(RecordPath);
        SafeFile.DeleteQuietly(Path);
    }
}
