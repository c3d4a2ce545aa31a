/*
 * Turns what callers pass into text and hands it to LogSink if the filter lets it through. The
 * message methods build their text with Text or string.Format and go through the private Write,
 * which asks Allowed and captures a stack trace for errors and assertions. LogException asks
 * Allowed itself and calls LogSink directly, because its trace comes from the exception and not
 * from the place of the call. The filter settings are static, so a change affects all callers.
 */
using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// The log. Messages go to the console, the log file and the log-message hooks; errors and
/// exceptions carry a stack trace, which exception reporting reads.
/// </summary>
public static class Debug
{
    /// <summary>Messages less severe than this are dropped (exceptions always pass).</summary>
    public static LogType filterLogType { get; set; } = LogType.Log;

    public static bool logEnabled { get; set; } = true;

    public static bool isDebugBuild => true;

    /// <summary>
    /// Turning logEnabled off silences exceptions too; they skip only the severity test. A smaller
    /// LogType number ranks as more severe, so a type passes when its number is at most that of
    /// filterLogType.
    /// </summary>
    private static bool Allowed(LogType type) =>
        logEnabled && (type == LogType.Exception || (int)type <= (int)filterLogType);

    /// <summary>
    /// The invariant culture keeps numbers and dates alike on all machines: 1.5 is logged as "1.5"
    /// even where the system uses a decimal comma.
    /// </summary>
    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    public static void Log(object? message) => Write(LogType.Log, Text(message));

    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, Text(message));

    /// <summary>
    /// Formatting happens before the filter is asked, so a format string that does not fit its
    /// arguments throws even while logging is off.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, Text(message));

    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, Text(message));

    public static void LogWarningFormat(string format, params object?[] args) =>
        Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogError(object? message) => Write(LogType.Error, Text(message));

    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, Text(message));

    public static void LogErrorFormat(string format, params object?[] args) =>
        Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Logs an exception as "Type: message" with its own stack trace.</summary>
    public static void LogException(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!Allowed(LogType.Exception))
        {
            return;
        }
        string message = exception.GetType().FullName + ": " + exception.Message;
        LogSink.Write(LogType.Exception, message, StackTraceText.FromException(exception));
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message is null ? "Assertion failed" : Text(message));
        }
    }

    private static void Write(LogType type, string message)
    {
        if (!Allowed(type))
        {
            return;
        }
        // Taken after the filter, so a dropped error costs no stack capture.
        string trace = type is LogType.Error or LogType.Assert ? StackTraceText.Capture(2) : "";
        LogSink.Write(type, message, trace);
    }
}
