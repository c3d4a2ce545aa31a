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
            Assert.Equal("", log.Entries[0].Trace);
            Assert.Contains("DebugTests.The_hook_gets_text_trace_and_type_and_the_file_gets_every_line ()", log.Entries[2].Trace);
            Assert.Equal("System.FormatException: bad digits", log.Entries[3].Text);

            Debug.filterLogType = LogType.Warning;
            Debug.Log("dropped");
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
        Assert.Empty(log.Entries);
        host.Step(0.01f);
        Assert.Equal("from worker", Assert.Single(log.Entries).Text);
    }
}
