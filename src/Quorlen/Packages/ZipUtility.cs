using System.Globalization;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// Extracts zip archives into a folder. Names are read as UTF-8; plain archives go through
/// System.IO.Compression and password-protected ones through SharpZipLib. Safe to call on any
/// thread: it touches only its archive and its output folder.
/// </summary>
/// <remarks>
/// An archive is refused whole, before anything is written, when one of its entry names is
/// absolute (a leading "/", a drive letter), uses backslashes, climbs out with "..", resolves
/// outside the output folder, names the same target as another entry, or (for a package's
/// archive) lies outside the folders that package owns; and when its entries declare more than
/// the extraction limits allow in all, or more than the allowed multiple of the archive's size.
/// Every file is written beside its target first and checked against its declared length and
/// CRC-32; only when all of them are in order are they renamed over their targets. A failed
/// extraction removes what it wrote (the files beside their targets and the folders it made),
/// so the output folder is as it was. A truncated archive, whose end record is gone, fails to
/// open. Bytes after the end record are tolerated as long as the end record can still be found,
/// as other zip readers do. Plain archives are extracted by a few workers side by side.
/// </remarks>
public static class ZipUtility
{
    /// <summary>
    /// The copy buffer of one extraction, shared out among its workers; it bounds the memory an
    /// extraction uses. Pieces of 1024 bytes took about twice the time of the runtime's own
    /// extraction in the benchmark.
    /// </summary>
    public const int PieceSize = 64 * 1024;

    private const string LogPrefix = "[ZipUtility.UnzipFile]: ";
    private const string MacFolder = "__MACOSX/";
    private const int MaxWorkers = 4;

    /// <summary>Extracts the archive at <paramref name="_filePathName"/> into <paramref name="_outputPath"/>.</summary>
    /// <returns>True when every entry was extracted.</returns>
    public static bool UnzipFile(string _filePathName, string _outputPath, string? _password = null, UnzipCallback? _unzipCallback = null) =>
        UnzipFile(_filePathName, _outputPath, ExtractionLimits.Current, null, _password, _unzipCallback);

    /// <summary>
    /// Extracts a package's archive: only entries inside the folders <paramref name="package"/>
    /// owns are allowed (none: any), within <paramref name="limits"/>.
    /// </summary>
    public static bool UnzipFile(string path, string outputPath, ExtractionLimits limits, string? package, string? password = null, UnzipCallback? callback = null)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(outputPath))
        {
            callback?.OnFinished(false);
            return false;
        }
        return Extract(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096), outputPath, password, callback, limits, package);
    }

    /// <summary>Extracts an archive held in memory into <paramref name="_outputPath"/>.</summary>
    public static bool UnzipFile(byte[] _fileBytes, string _outputPath, string? _password = null, UnzipCallback? _unzipCallback = null)
    {
        if (_fileBytes is null || _fileBytes.Length == 0 || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }
        return Extract(() => new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback, ExtractionLimits.Current, null);
    }

    private static bool Extract(Func<Stream> open, string outputPath, string? password, UnzipCallback? callback, ExtractionLimits limits, string? package)
    {
        ZipReader reader;
        string output;
        long archiveLength;
        try
        {
            output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
            reader = OpenReader(open, password, out archiveLength);
        }
        catch (Exception e)
        {
            return Fail(callback, e.Message);
        }
        var made = new List<string>();
        string?[] staged = [];
        using (reader)
        {
            IReadOnlyList<ZipReader.Entry> entries = reader.Entries;
            string?[]? targets = Targets(entries, output, package);
            if (targets is null)
            {
                return Fail(callback, "the archive is refused; nothing was extracted");
            }
            for (int i = 0; i < entries.Count; i++)
            {
                if (targets[i] is not null && callback is not null && !callback.OnPreUnzip(entries[i].Info))
                {
                    targets[i] = null;
                }
            }
            if (TooLarge(entries, targets, archiveLength, limits) is { } reason)
            {
                return Fail(callback, reason + "; nothing was extracted");
            }
            staged = new string?[entries.Count];
            try
            {
                MakeFolder(output, made);
                for (int i = 0; i < entries.Count; i++)
                {
                    if (targets[i] is { } folder && entries[i].IsDirectory)
                    {
                        MakeFolder(folder, made);
                    }
                }
                WriteAll(reader, open, password, entries, targets, staged);
                for (int i = 0; i < entries.Count; i++)
                {
                    if (staged[i] is { } part)
                    {
                        File.Move(part, targets[i]!, overwrite: true);
                        staged[i] = null;
                        callback?.OnPostUnzip(entries[i].Info);
                    }
                }
            }
            catch (Exception e)
            {
                Undo(staged, made);
                return Fail(callback, e.Message);
            }
        }
        callback?.OnFinished(true);
        return true;
    }

    private static ZipReader OpenReader(Func<Stream> open, string? password, out long archiveLength)
    {
        Stream stream = open();
        try
        {
            archiveLength = stream.Length;
            return string.IsNullOrEmpty(password) ? new SystemZipReader(stream) : new PasswordZipReader(stream, password);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    // The target of every entry (null for one that is skipped), or null when an entry is refused.
    private static string?[]? Targets(IReadOnlyList<ZipReader.Entry> entries, string output, string? package)
    {
        var targets = new string?[entries.Count];
        var seen = new HashSet<string>(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        bool refused = false;
        for (int i = 0; i < entries.Count; i++)
        {
            string name = entries[i].Name;
            if (name.Length == 0 || name.Contains(MacFolder, StringComparison.Ordinal))
            {
                continue;
            }
            string? target = PackagePath.ResolveInside(output, name, out string reason);
            if (target is null)
            {
                Debug.LogError(LogPrefix + "refused entry \"" + name + "\": " + reason);
                refused = true;
                continue;
            }
            if (package is not null && !PackageNames.Owns(package, name))
            {
                Debug.LogError(LogPrefix + "refused entry \"" + name + "\": it lies outside the folders the package " + package + " owns");
                refused = true;
                continue;
            }
            string key = Path.TrimEndingDirectorySeparator(target);
            if (!seen.Add(key))
            {
                // A folder listed twice is harmless; a file listed twice would make the result depend on order.
                if (!entries[i].IsDirectory)
                {
                    Debug.LogError(LogPrefix + "refused entry \"" + name + "\": listed twice");
                    refused = true;
                }
                continue;
            }
            targets[i] = target;
        }
        return refused ? null : targets;
    }

    // Declared sizes are checked before anything is written; the writing holds each entry to its declaration.
    private static string? TooLarge(IReadOnlyList<ZipReader.Entry> entries, string?[] targets, long archiveLength, ExtractionLimits limits)
    {
        long total = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (targets[i] is not null && !entries[i].IsDirectory)
            {
                if (entries[i].Length < 0)
                {
                    return "entry \"" + entries[i].Name + "\" declares a negative length";
                }
                total += entries[i].Length;
                if (total > limits.MaxTotalBytes)
                {
                    return "the entries declare more than the " + limits.MaxTotalBytes.ToString(CultureInfo.InvariantCulture) + " bytes an extraction may write";
                }
            }
        }
        if (total > limits.MaxExpansionRatio * Math.Max(1, archiveLength))
        {
            return "the entries declare " + total.ToString(CultureInfo.InvariantCulture) + " bytes, more than "
                + limits.MaxExpansionRatio.ToString(CultureInfo.InvariantCulture) + " times the archive's " + archiveLength.ToString(CultureInfo.InvariantCulture);
        }
        return null;
    }

    private static void MakeFolder(string folder, List<string> made)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        // Its parents first, so that each folder made is undone after the ones inside it.
        string? parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder));
        if (!string.IsNullOrEmpty(parent))
        {
            MakeFolder(parent, made);
        }
        Directory.CreateDirectory(folder);
        made.Add(folder);
    }

    // Writes every selected file beside its target; a few workers share the work, each with its
    // own reader of the archive and its share of the copy buffer.
    private static void WriteAll(ZipReader first, Func<Stream> open, string? password, IReadOnlyList<ZipReader.Entry> entries, string?[] targets, string?[] staged)
    {
        int files = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            files += targets[i] is not null && !entries[i].IsDirectory ? 1 : 0;
        }
        int workers = string.IsNullOrEmpty(password) ? Math.Clamp(Math.Min(Environment.ProcessorCount, (files + 7) / 8), 1, MaxWorkers) : 1;
        int next = -1;
        void Work(ZipReader reader, byte[] piece)
        {
            IReadOnlyList<ZipReader.Entry> own = reader.Entries;
            for (int i = Interlocked.Increment(ref next); i < own.Count; i = Interlocked.Increment(ref next))
            {
                if (targets[i] is { } target && !own[i].IsDirectory)
                {
                    string part = SafeFile.TemporaryPath(target);
                    staged[i] = part;
                    WriteEntry(own[i], part, piece);
                }
            }
        }
        if (workers == 1)
        {
            Work(first, new byte[PieceSize]);
            return;
        }
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = new Thread[workers - 1];
        for (int w = 0; w < threads.Length; w++)
        {
            threads[w] = new Thread(() =>
            {
                try
                {
                    using ZipReader reader = OpenReader(open, null, out _);
                    Work(reader, new byte[PieceSize / workers]);
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                    Volatile.Write(ref next, int.MaxValue / 2);
                }
            })
            { IsBackground = true, Name = "ZipUtility worker" };
            threads[w].Start();
        }
        try
        {
            Work(first, new byte[PieceSize / workers]);
        }
        catch (Exception e)
        {
            failures.Enqueue(e);
            Volatile.Write(ref next, int.MaxValue / 2);
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        if (failures.TryDequeue(out Exception? failure))
        {
            throw failure;
        }
    }

    private static void WriteEntry(ZipReader.Entry entry, string part, byte[] piece)
    {
        // The directory must exist already: archives list each folder before the files in it.
        long written = 0;
        var crc = new System.IO.Hashing.Crc32();
        using (Stream data = entry.Open())
        using (var file = new FileStream(part, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            // The length was checked against the limits; the writing holds the entry to it.
            PreallocationSize = entry.Length,
        }))
        {
            int n;
            while ((n = data.Read(piece, 0, piece.Length)) > 0)
            {
                written += n;
                if (written > entry.Length)
                {
                    throw new InvalidDataException("entry \"" + entry.Name + "\" holds more bytes than it declares");
                }
                crc.Append(piece.AsSpan(0, n));
                file.Write(piece, 0, n);
            }
        }
        if (written != entry.Length)
        {
            throw new InvalidDataException("entry \"" + entry.Name + "\" ends before its declared length");
        }
        if (entry.Crc is uint expected && crc.GetCurrentHashAsUInt32() != expected)
        {
            throw new InvalidDataException("CRC mismatch in entry \"" + entry.Name + "\"");
        }
    }

    // Removes the files written beside their targets and the folders made, innermost first.
    private static void Undo(string?[] staged, List<string> made)
    {
        foreach (string? part in staged)
        {
            if (part is not null)
            {
                TryDelete(part);
            }
        }
        for (int i = made.Count - 1; i >= 0; i--)
        {
            try
            {
                if (Directory.Exists(made[i]) && !Directory.EnumerateFileSystemEntries(made[i]).Any())
                {
                    Directory.Delete(made[i]);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(LogPrefix + "cannot remove " + made[i] + ": " + e.Message);
            }
        }
    }

    private static bool Fail(UnzipCallback? callback, string message)
    {
        Debug.LogError(LogPrefix + message);
        callback?.OnFinished(false);
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(LogPrefix + "cannot remove " + path + ": " + e.Message);
        }
    }
}
