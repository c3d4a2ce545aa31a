/*
 * Subscribes to the static Application.logMessageReceived event on construction and keeps messages
 * in arrival order; Dispose must run, or the event goes on holding and filling this object.
 */
using Quorlen.Engine;

namespace Quorlen.Testing;

/// <summary>Collects the log messages raised while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, string Trace, LogType Type)> _entries = [];

    public LogCapture() => Application.logMessageReceived += OnLog;

    /// <summary>
    /// A live view that grows as messages arrive.
    /// </summary>
    public IReadOnlyList<(string Text, string Trace, LogType Type)> Entries => _entries;

    public IEnumerable<string> Of(LogType type) => _entries.Where(e => e.Type == type).Select(e => e.Text);

    private void OnLog(string text, string trace, LogType type) => _entries.Add((text, trace, type));

    public void Dispose() => Application.logMessageReceived -= OnLog;
}
