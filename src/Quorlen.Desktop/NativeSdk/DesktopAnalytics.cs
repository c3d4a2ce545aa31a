/*
 * Turns the app's analytics and exception calls into records appended to two JSON-lines files, one
 * for events and one for crashes. Register puts the event handlers into the bridge's table; they
 * go through Write, which adds the kind and the current sub-app, and then through Record, which
 * adds the time. RecordException skips Write, so crash records carry neither a kind nor a sub-app.
 */
using System.Globalization;
using Quorlen.Platform;

namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// Analytics events and crash reports of the desktop: JSON lines under the persistent data
/// folder. A record holds only what the app passed in (scrubbed of secrets) and the time.
/// </summary>
internal sealed class DesktopAnalytics
{
    private readonly JsonLinesFile _events;
    private readonly JsonLinesFile _crashes;
    private readonly ExceptionParser _parser = new();
    private readonly bool _debugMode;
    /// <summary>
    /// Volatile so that a name set on one thread is seen by Write on another. While it is empty,
    /// events carry no subApp field.
    /// </summary>
    private volatile string _subApp = "";

    public DesktopAnalytics(string folder, bool debugMode)
    {
        _events = new JsonLinesFile(Path.Combine(folder, "analytics.jsonl"));
        _crashes = new JsonLinesFile(Path.Combine(folder, "crashes.jsonl"));
        _debugMode = debugMode;
    }

    public string EventsPath => _events.Path;
    public string CrashesPath => _crashes.Path;

    /// <summary>
    /// Assigning by key replaces a handler already registered under the same name.
    /// </summary>
    public void Register(IDictionary<string, Func<object?[], object?>> analytics)
    {
        analytics[NativeNames.SendEvent] = SendEvent;
        analytics[NativeNames.SendEventByMap] = a => Write("event", ("name", NativeArgs.Text(a, 0)), ("params", NativeArgs.Map(a, 1)));
        analytics[NativeNames.SendScreenEvent] = a => Write("screen", ("name", NativeArgs.Text(a, 0)));
        analytics[NativeNames.SetSubAppName] = a =>
        {
            _subApp = NativeArgs.Text(a, 0);
            return null;
        };
        analytics[NativeNames.IsAnalyticsDebug] = _ => _debugMode;
    }

    /// <summary>"recordUnityException": name, message, stack trace, and the frames read from it.</summary>
    public object? RecordException(object?[] a)
    {
        // Stored raw as well as parsed, so the text is kept even when the parser finds no frames
        // in it.
        string trace = NativeArgs.Text(a, 2);
        var frames = _parser.ParseStackTraceString(trace).Select(f => (IReadOnlyDictionary<string, string>)f).ToArray();
        _crashes.Append(Record(
            ("name", NativeArgs.Text(a, 0)),
            ("message", NativeArgs.Text(a, 1)),
            ("stackTrace", trace),
            ("frames", frames)));
        return null;
    }

    /// <summary>
    /// The argument count picks the layout, since position 0 is the category in one and the action
    /// in the other: ("tap", "star") becomes action "tap" and label "star".
    /// </summary>
    private object? SendEvent(object?[] a)
    {
        // Two-part events carry an action and a label; four-part ones a category and a value too.
        return a.Length >= 4
            ? Write("event", ("category", NativeArgs.Text(a, 0)), ("action", NativeArgs.Text(a, 1)), ("label", NativeArgs.Text(a, 2)), ("value", NativeArgs.Long(a, 3)))
            : Write("event", ("action", NativeArgs.Text(a, 0)), ("label", NativeArgs.Text(a, 1)));
    }

    private object? Write(string kind, params (string Key, object? Value)[] fields)
    {
        var all = new List<(string, object?)>(fields.Length + 2) { ("kind", kind) };
        all.AddRange(fields);
        // Read once, so the length test and the stored value agree even if the name changes in
        // between.
        string subApp = _subApp;
        if (subApp.Length > 0)
        {
            all.Add(("subApp", subApp));
        }
        _events.Append(Record(all.ToArray()));
        return null;
    }

    /// <summary>
    /// A list of pairs keeps the fields in the order given, with the time first; a dictionary would
    /// not promise that.
    /// </summary>
    private static List<KeyValuePair<string, object?>> Record(params (string Key, object? Value)[] fields)
    {
        // UTC makes the literal Z true, and the invariant culture stops the user's calendar or
        // time separator from altering the format.
        var record = new List<KeyValuePair<string, object?>>(fields.Length + 1)
        {
            new("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)),
        };
        foreach ((string key, object? value) in fields)
        {
            record.Add(new(key, value));
        }
        return record;
    }
}
