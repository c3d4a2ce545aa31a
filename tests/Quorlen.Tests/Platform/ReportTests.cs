/*
 * Checks what the Report component passes to the native SDK when something is logged. StartReport
 * brings the component up against a recording platform, and the tests then feed it directly
 * through HandleLog or through Debug.LogException. Outside test mode an exception yields an event
 * and a crash record; in test mode it yields a toast and nothing else.
 */
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Tests.Platform;

public sealed class ReportTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RecordingPlatform _native = new(isDevice: true);

    public ReportTests() => NativeBridge.Use(_host.Host, _native);

    public void Dispose() => _host.Dispose();

    private Report StartReport(bool testMode)
    {
        // Has to be in place before the component is added and stepped, so that a read at start-up
        // gets the wanted mode.
        _native.Answer("isDebug", _ => testMode);
        var report = new GameObject("Reporter").AddComponent<Report>();
        _host.Step();
        // Drops the text of start-up calls only; CallsOf still counts them.
        _native.Calls.Clear();
        return report;
    }

    /// <summary>
    /// The text is split at its first colon and both halves are trimmed, so "bad: state" keeps its
    /// own colon. Without a colon the name is "Exception" and the whole text is the message. The
    /// event's trace stops at 99 characters: 150 becomes 99, while 40 stays 40.
    /// </summary>
    [Theory]
    [InlineData("System.InvalidOperationException: bad: state", 150, "System.InvalidOperationException", "bad: state", 99)]
    [InlineData("  Name  :  text  ", 99, "Name", "text", 99)]
    [InlineData("no colon at all", 40, "Exception", "no colon at all", 40)]
    [InlineData("", 0, "Exception", "", 0)]
    public void An_exception_is_sent_with_its_first_99_trace_characters_and_recorded_by_name_and_message(
        string text, int traceLength, string name, string message, int sentLength)
    {
        Report report = StartReport(testMode: false);
        string trace = string.Concat(Enumerable.Range(0, traceLength).Select(i => (char)('a' + (i % 26))));

        report.HandleLog(text, trace, LogType.Exception);

        object?[] evt = Assert.Single(_native.CallsOf("sendEventByMap"));
        Assert.Equal("exception", evt[0]);
        var parameters = Assert.IsAssignableFrom<IDictionary<string, string>>(evt[1]);
        Assert.Equal(trace[..sentLength], Assert.Single(parameters, p => p.Key == "stackTrace").Value);
        Assert.Single(parameters);
        object?[] crash = Assert.Single(_native.CallsOf("recordUnityException"));
        // The crash record gets the whole trace, unlike the event above.
        Assert.Equal([name, message, trace], crash);
    }

    [Theory]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Log)]
    public void Other_log_types_produce_nothing(LogType type)
    {
        Report report = StartReport(testMode: false);

        report.HandleLog("System.Exception: x", "trace", type);

        Assert.Empty(_native.Calls);
    }

    [Fact]
    public void Logged_exceptions_reach_the_crash_reporter_and_in_test_mode_a_toast()
    {
        Report first = StartReport(testMode: false);
        Debug.LogException(new InvalidOperationException("broken"));
        object?[] crash = Assert.Single(_native.CallsOf("recordUnityException"));
        Assert.Equal("System.InvalidOperationException", crash[0]);
        Assert.Equal("broken", crash[1]);

        _native.Calls.Clear();
        // The first component would otherwise also handle the next exception, in its own mode. The
        // step inside StartReport runs before that exception is logged.
        EngineObject.Destroy(first.gameObject);
        StartReport(testMode: true);
        Debug.LogException(new InvalidOperationException("shown"));
        // Comparing the full list proves that no event or crash record went out beside the toast.
        // The exception was never thrown and has no stack trace, so the text ends at the newline.
        Assert.Equal(["com.common.android.InternalInterfaceManager.makeToast(System.InvalidOperationException: shown\n)"], _native.Calls);
    }
}
