using System.Runtime.InteropServices;
using System.Text;

namespace Quorlen.Engine;

/// <summary>
/// The one way files are replaced: the new content goes to a temporary file with a unique name
/// beside the target, is flushed to disk, and is renamed over the target; the directory is then
/// flushed where the system allows, so that a power cut leaves the old file or the new one, never
/// a torn one or none. On any failure the temporary file is removed and the target is untouched.
/// </summary>
public static partial class SafeFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>Replaces (or creates) <paramref name="path"/> with <paramref name="bytes"/>, creating its folder.</summary>
    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes) => Write(path, s => s.Write(bytes.Span));

    /// <summary>Replaces (or creates) <paramref name="path"/> with the UTF-8 bytes of <paramref name="text"/> (no byte-order mark).</summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text ?? ""));

    /// <summary>Replaces (or creates) <paramref name="path"/> with a copy of <paramref name="source"/>.</summary>
    public static void Copy(string source, string path)
    {
        ArgumentNullException.ThrowIfNull(source);
        Write(path, s =>
        {
            using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            from.CopyTo(s, 64 * 1024);
        });
    }

    /// <summary>Replaces (or creates) <paramref name="path"/> with what <paramref name="write"/> writes into the stream.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, write, overwrite: true, unixMode: null);

    /// <summary>
    /// Writes <paramref name="path"/> as <see cref="Write(string, Action{Stream})"/> does. Without
    /// <paramref name="overwrite"/> an existing target stays as it is and the result is false.
    /// <paramref name="unixMode"/> sets the new file's permissions where the system has them.
    /// </summary>
    public static bool Write(string path, Action<Stream> write, bool overwrite, UnixFileMode? unixMode = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temporary = TemporaryPath(full);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 64 * 1024 };
            if (unixMode is UnixFileMode mode && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = mode;
            }
            using (var file = new FileStream(temporary, options))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            if (!overwrite)
            {
                if (File.Exists(full))
                {
                    return false;
                }
                try
                {
                    File.Move(temporary, full, overwrite: false);
                }
                catch (IOException) when (File.Exists(full))
                {
                    return false;
                }
            }
            else
            {
                File.Move(temporary, full, overwrite: true);
            }
            FlushDirectory(dir);
            return true;
        }
        finally
        {
            DeleteQuietly(temporary);
        }
    }

    /// <summary>
    /// Renames the complete file <paramref name="source"/> over <paramref name="target"/> after
    /// flushing it to disk, then flushes the folders of both.
    /// </summary>
    public static void Replace(string source, string target) => Replace(source, target, overwrite: true);

    /// <summary>
    /// Renames <paramref name="source"/> to <paramref name="target"/> as <see cref="Replace(string, string)"/>
    /// does; without <paramref name="overwrite"/> an existing target stays, the source too, and the result is false.
    /// </summary>
    public static bool Replace(string source, string target, bool overwrite)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(target);
        FlushFile(source);
        string to = Path.GetFullPath(target);
        try
        {
            File.Move(source, to, overwrite);
        }
        catch (IOException) when (!overwrite && File.Exists(to))
        {
            return false;
        }
        string toDir = Path.GetDirectoryName(to)!;
        FlushDirectory(toDir);
        string fromDir = Path.GetDirectoryName(Path.GetFullPath(source))!;
        if (!string.Equals(fromDir, toDir, StringComparison.Ordinal))
        {
            FlushDirectory(fromDir);
        }
        return true;
    }

    /// <summary>Flushes a file's content to disk.</summary>
    public static void FlushFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
        file.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Flushes a folder's entries (names created, renamed or removed in it) to disk. Systems that
    /// cannot flush a folder (Windows) keep their own order; errors are ignored, as the data itself
    /// is already on disk.
    /// </summary>
    public static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(dir))
        {
            return;
        }
        try
        {
            int fd = Native.Open(dir, 0);
            if (fd >= 0)
            {
                _ = Native.Fsync(fd);
                _ = Native.Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Flushes every file and folder below <paramref name="dir"/> (and the folder itself), for a
    /// tree written without flushes that is about to be put in place.
    /// </summary>
    public static void FlushTree(string dir)
    {
        if (OperatingSystem.IsLinux() && SyncFileSystem(dir))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            FlushFile(file);
        }
        foreach (string sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories))
        {
            FlushDirectory(sub);
        }
        FlushDirectory(dir);
    }

    // One call flushes the whole file system the tree lies on, far cheaper than a flush per file.
    private static bool SyncFileSystem(string dir)
    {
        try
        {
            int fd = Native.Open(dir, 0);
            if (fd < 0)
            {
                return false;
            }
            int synced = Native.Syncfs(fd);
            _ = Native.Close(fd);
            return synced == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>A name beside <paramref name="target"/> that no other writer uses.</summary>
    public static string TemporaryPath(string target)
    {
        string full = Path.GetFullPath(target);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + TemporarySuffix);
    }

    /// <summary>Removes a file if it is there; a failure is logged and otherwise ignored.</summary>
    public static bool DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("SafeFile: cannot remove " + path + ": " + e.Message);
            return false;
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static partial int Syncfs(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static partial int Close(int fd);
    }
}
