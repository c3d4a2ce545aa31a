using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// Where log lines go: the console, an optional file, and the log-message hooks. Safe to call
/// from any thread; the main-thread hook is raised on the main thread.
/// </summary>
internal static class LogSink
{
    private static readonly Lock s_lock = new();
    private static bool s_console = true;
    private static StreamWriter? s_file;
    private static MainThreadDispatcher? s_dispatcher;

    public static void Configure(bool console, string? filePath, MainThreadDispatcher dispatcher)
    {
        lock (s_lock)
        {
            s_console = console;
            s_dispatcher = dispatcher;
            s_file?.Dispose();
            s_file = null;
            if (filePath is not null)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                    s_file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                    {
                        AutoFlush = true,
                    };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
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
        }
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
        bool withTrace = type is LogType.Error or LogType.Exception or LogType.Assert && stackTrace.Length > 0;
        MainThreadDispatcher? dispatcher;
        lock (s_lock)
        {
            dispatcher = s_dispatcher;
            if (s_console)
            {
                Console.Out.WriteLine(line);
                if (withTrace)
                {
                    Console.Out.Write(stackTrace);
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
        Application.RaiseLogThreaded(message, stackTrace, type);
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
