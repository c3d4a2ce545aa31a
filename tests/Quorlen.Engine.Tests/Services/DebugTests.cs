/*
 * Checks where a log message ends up: the hook that LogCapture records, the console and the log
 * file. The tests start their own host with a chosen log setup, send messages through the static
 * Debug methods and then compare what arrived. Log files are read after the host has been
 * disposed.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Services;

public sealed class DebugTests
{
    [Fact]
    public void The_hook_gets_text_trace_and_type_and_the_file_gets_every_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "player.log");
        using (var host = new EngineHost(new EngineHostOptions { PersistentDataPath = dir, LogToConsole = false, LogFilePath = file }))
        {
            using var log = new LogCapture();
            Debug.Log("plain");
            Debug.LogWarning("careful");
            Debug.LogError("broken");
            Debug.LogException(new FormatException("bad digits"));

            Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], log.Entries.Select(e => e.Type));
            // A plain log carries no trace, while the error's trace has to name the calling
            // method.
            Assert.Equal("", log.Entries[0].Trace);
            Assert.Contains("DebugTests.The_hook_gets_text_trace_and_type_and_the_file_gets_every_line ()", log.Entries[2].Trace);
            Assert.Equal("System.FormatException: bad digits", log.Entries[3].Text);

            Debug.filterLogType = LogType.Warning;
            Debug.Log("dropped");
            // The filter is static, so it is set back as soon as the dropped line has been sent;
            // the count of 4 shows that the line did not reach the hook.
            Debug.filterLogType = LogType.Log;
            Assert.Equal(4, log.Entries.Count);
        }
        string text = File.ReadAllText(file);
        Assert.Contains("plain", text, StringComparison.Ordinal);
        Assert.Contains("[Error] broken", text, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_log_from_a_worker_thread_reaches_the_main_thread_hook_in_the_next_frame()
    {
        using var host = new EngineHost(new EngineHostOptions { PersistentDataPath = Path.GetTempPath(), LogToConsole = false });
        using var log = new LogCapture();
        TestHost.OnOtherThread(() => Debug.Log("from worker"));
        // The message is held back at first: the hook sees nothing until Step runs on the main
        // thread.
        Assert.Empty(log.Entries);
        host.Step(0.01f);
        Assert.Equal("from worker", Assert.Single(log.Entries).Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_gets_one_line_per_error_on_standard_error_and_the_file_gets_the_trace(bool verbose)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "quorlen.log");
        TextWriter outBefore = Console.Out, errBefore = Console.Error;
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        // Redirected before the host starts, so that its output lands in the writers. These
        // streams are shared by the whole process, which is why the finally block puts them back
        // before anything is asserted.
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            using (new EngineHost(new EngineHostOptions { PersistentDataPath = dir, LogFilePath = file, VerboseConsole = verbose }))
            {
                Debug.Log("hello");
                Debug.LogError("first line\nsecond line");
                Debug.LogException(new FormatException("bad digits"));
            }
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }
        // An exact match, so errors must not show up on standard output as well.
        Assert.Equal("hello", stdout.ToString().Trim());
        string[] errors = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (verbose)
        {
            Assert.Contains(errors, l => l.Contains("second line", StringComparison.Ordinal));
            Assert.Contains(errors, l => l.Contains(nameof(DebugTests), StringComparison.Ordinal));
        }
        else
        {
            // Without verbose output an error takes one line, and "(...)" stands for the text cut
            // after the first line break. Trimming '\r' lets the comparison hold where lines end
            // in "\r\n".
            Assert.Equal(["[Error] first line (...)", "[Exception] System.FormatException: bad digits"], errors.Select(l => l.TrimEnd('\r')));
        }
        // The file gets the full text and the trace in both console modes.
        string text = File.ReadAllText(file);
        Assert.Contains("second line", text, StringComparison.Ordinal);
        Assert.Contains(nameof(DebugTests), text, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_log_file_past_a_megabyte_is_moved_aside_keeping_three()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "quorlen.log");
        for (int run = 0; run < 5; run++)
        {
            // 1 << 20 is 1,048,576 characters of one byte each, so the file has reached a megabyte
            // before the host opens it. The previous host was disposed at the end of its loop
            // pass, which leaves the file free for this append.
            File.AppendAllText(file, new string('x', 1 << 20));
            using var host = new EngineHost(new EngineHostOptions { PersistentDataPath = dir, LogToConsole = false, LogFilePath = file });
            Debug.Log("run " + run);
        }
        // Five runs leave three old files beside the current one, so the oldest are dropped.
        // Sorting is needed because GetFiles promises no order.
        Assert.Equal(["quorlen.1.log", "quorlen.2.log", "quorlen.3.log", "quorlen.log"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Number 1 is the newest old file: the start of run 4 moved aside the log that run 3 had
        // written.
        Assert.Contains("run 3", File.ReadAllText(Path.Combine(dir, "quorlen.1.log")), StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }
}
