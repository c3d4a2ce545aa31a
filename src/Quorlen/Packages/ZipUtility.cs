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
/// outside the output folder, or names the same target as another entry. Each file is written
/// beside its target and renamed over it only once its length and CRC-32 match the archive's,
/// so a damaged entry (CRC mismatch, more or fewer bytes than declared) fails the extraction and
/// leaves no half-written file; the files written before it stay. A truncated archive, whose end
/// record is gone, fails to open. Bytes after the end record are tolerated as long as the end
/// record can still be found, as other zip readers do.
/// </remarks>
public static class ZipUtility
{
    /// <summary>
    /// The piece each entry's data is copied in; it bounds the memory an extraction uses. Pieces
    /// of 1024 bytes took about twice the time of the runtime's own extraction in the benchmark;
    /// one fixed 64 KiB buffer per extraction keeps the bound and the pace.
    /// </summary>
    public const int PieceSize = 64 * 1024;

    private const string LogPrefix = "[ZipUtility.UnzipFile]: ";
    private const string MacFolder = "__MACOSX/";

    /// <summary>Extracts the archive at <paramref name="_filePathName"/> into <paramref name="_outputPath"/>.</summary>
    /// <returns>True when every entry was extracted.</returns>
    public static bool UnzipFile(string _filePathName, string _outputPath, string? _password = null, UnzipCallback? _unzipCallback = null)
    {
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }
        return Extract(() => new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, 4096), _outputPath, _password, _unzipCallback);
    }

    /// <summary>Extracts an archive held in memory into <paramref name="_outputPath"/>.</summary>
    public static bool UnzipFile(byte[] _fileBytes, string _outputPath, string? _password = null, UnzipCallback? _unzipCallback = null)
    {
        if (_fileBytes is null || _fileBytes.Length == 0 || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }
        return Extract(() => new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback);
    }

    private static bool Extract(Func<Stream> open, string outputPath, string? password, UnzipCallback? callback)
    {
        ZipReader reader;
        string output;
        try
        {
            output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
            Stream stream = open();
            try
            {
                reader = string.IsNullOrEmpty(password) ? new SystemZipReader(stream) : new PasswordZipReader(stream, password);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }
        catch (Exception e)
        {
            return Fail(callback, e.Message);
        }
        using (reader)
        {
            string?[]? targets = Targets(reader.Entries, output);
            if (targets is null)
            {
                return Fail(callback, "the archive is refused; nothing was extracted");
            }
            byte[] piece = new byte[PieceSize];
            IReadOnlyList<ZipReader.Entry> entries = reader.Entries;
            try
            {
                Directory.CreateDirectory(output);
                for (int i = 0; i < entries.Count; i++)
                {
                    ZipReader.Entry entry = entries[i];
                    string? target = targets[i];
                    if (target is null || (callback is not null && !callback.OnPreUnzip(entry.Info)))
                    {
                        continue;
                    }
                    if (entry.IsDirectory)
                    {
                        Directory.CreateDirectory(target);
                        continue;
                    }
                    WriteEntry(entry, target, piece);
                    callback?.OnPostUnzip(entry.Info);
                }
            }
            catch (Exception e)
            {
                return Fail(callback, e.Message);
            }
        }
        callback?.OnFinished(true);
        return true;
    }

    // The target of every entry (null for one that is skipped), or null when an entry is refused.
    private static string?[]? Targets(IReadOnlyList<ZipReader.Entry> entries, string output)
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

    private static void WriteEntry(ZipReader.Entry entry, string target, byte[] piece)
    {
        // The directory must exist already: archives list each folder before the files in it.
        string part = target + ".part-" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            long written = 0;
            uint crc = 0;
            using (Stream data = entry.Open())
            using (var file = new FileStream(part, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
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
                    crc = Crc32.Append(crc, piece.AsSpan(0, n));
                    file.Write(piece, 0, n);
                }
            }
            if (written != entry.Length)
            {
                throw new InvalidDataException("entry \"" + entry.Name + "\" ends before its declared length");
            }
            if (entry.Crc is uint expected && crc != expected)
            {
                throw new InvalidDataException("CRC mismatch in entry \"" + entry.Name + "\"");
            }
            File.Move(part, target, overwrite: true);
        }
        catch
        {
            TryDelete(part);
            throw;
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
        }
    }
}
