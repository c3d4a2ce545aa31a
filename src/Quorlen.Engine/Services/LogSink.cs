/*
 * Sends each log line to the console, the log file and the hooks, in that order. Configure sets
 * the outputs, rotating and opening the file, and Reset closes the file and restores the defaults;
 * until Configure runs, lines go to the console only. Write reads the shared static state and does
 * its output under one lock, so lines from several threads do not mix. It raises the hooks after
 * leaving the lock, posting the main-thread one through the dispatcher when called from another
 * thread.
 */
using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// Where log lines go: the console (one line per message; messages on standard output, the rest
/// on standard error), an optional file with everything, and the log-message hooks. Safe to call
/// from any thread; the main-thread hook is raised on the main thread.
/// </summary>
internal static class LogSink
{
    /// <summary>
    /// In bytes: 1 &lt;&lt; 20 is 1,048,576. The size is tested only when Configure opens the file,
    /// so a file can grow past this during a run.
    /// </summary>
    private const long RotateAt = 1L << 20;
    /// <summary>
    /// Counts the numbered old files; the current log comes on top of them.
    /// </summary>
    private const int KeptFiles = 3;

    private static readonly Lock s_lock = new();
    private static bool s_console = true;
    private static bool s_verbose;
    private static StreamWriter? s_file;
    private static MainThreadDispatcher? s_dispatcher;

    public static void Configure(bool console, bool verbose, string? filePath, MainThreadDispatcher dispatcher)
    {
        lock (s_lock)
        {
            s_console = console;
            s_verbose = verbose;
            s_dispatcher = dispatcher;
            // The old writer must be closed before Rotate, which may have to rename the very file
            // it holds open.
            s_file?.Dispose();
            s_file = null;
            if (filePath is not null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                    Rotate(filePath);
                    s_file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                    {
                        AutoFlush = true,
                    };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Goes to standard error even when console output is off. s_file stays null,
                    // so logging carries on without a file.
                    Console.Error.WriteLine($"The log file '{filePath}' cannot be written: {e.Message}");
                }
            }
        }
    }

    public static void Reset()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            s_dispatcher = null;
            s_console = true;
            s_verbose = false;
        }
    }

    // quorlen.log -> quorlen.1.log -> ... ; the oldest goes.
    private static void Rotate(string path)
    {
        var current = new FileInfo(path);
        if (!current.Exists || current.Length < RotateAt)
        {
            return;
        }
        string stem = Path.Combine(current.DirectoryName!, Path.GetFileNameWithoutExtension(path));
        string ext = Path.GetExtension(path);
        File.Delete($"{stem}.{KeptFiles}{ext}");
        // Counts down so that each target name is already free: after .3 is deleted, .2 becomes
        // .3, then .1 becomes .2, and the current file can take .1. Counting up would run into
        // names still in use.
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            string older = $"{stem}.{i}{ext}";
            if (File.Exists(older))
            {
                File.Move(older, $"{stem}.{i + 1}{ext}");
            }
        }
        File.Move(path, $"{stem}.1{ext}");
    }

    // The first line of a message, for the console.
    private static string FirstLine(string text)
    {
        // "a\nb" becomes "a (...)", while a text without a line break comes back unchanged.
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end] + " (...)";
    }

    public static void Write(LogType type, string message, string stackTrace)
    {
        string line = type switch
        {
            LogType.Log => message,
            LogType.Warning => "[Warning] " + message,
            LogType.Assert => "[Assert] " + message,
            LogType.Error => "[Error] " + message,
            _ => "[Exception] " + message,
        };
        // The length test applies to all three types, since the "or" parts form a single pattern.
        // An empty trace is therefore not written for any of them.
        bool withTrace = type is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0;
        MainThreadDispatcher? dispatcher;
        lock (s_lock)
        {
            // Copied under the lock, so the test and the Post below use the same dispatcher even
            // if Configure or Reset runs in between.
            dispatcher = s_dispatcher;
            if (s_console)
            {
                TextWriter console = type == LogType.Log ? Console.Out : Console.Error;
                console.WriteLine(s_verbose ? line : FirstLine(line));
                if (withTrace && s_verbose)
                {
                    console.Write(stackTrace);
                }
            }
            if (s_file is not null)
            {
                string stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
                s_file.WriteLine(stamp + " " + line);
                if (withTrace)
                {
                    s_file.Write(stackTrace);
                }
            }
        }
        // Raised on the calling thread, whichever that is. Both hooks get the message without the
        // "[Error] " style prefix.
        Application.RaiseLogThreaded(message, stackTrace, type);
        // Without a dispatcher there is no main thread to post to, so the hook runs at once on the
        // calling thread.
        if (dispatcher is null || dispatcher.IsMainThread)
        {
            Application.RaiseLog(message, stackTrace, type);
        }
        else
        {
            dispatcher.Post(() => Application.RaiseLog(message, stackTrace, type));
        }
    }
}
