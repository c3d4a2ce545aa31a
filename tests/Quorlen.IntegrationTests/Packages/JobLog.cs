/*
 * Stores engine callbacks as text such as "complete:mainapp" and answers each question by
 * searching that list; Attach replaces the engine's four handlers and must run before the job
 * starts, or early reports are missed.
 */
using Quorlen.Packages;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>What the engine reported to its four callbacks, in order.</summary>
internal sealed class JobLog
{
    public List<string> Events { get; } = [];

    public List<float> Progress { get; } = [];

    public bool Completed => Events.Any(e => e.StartsWith("complete:", StringComparison.Ordinal));

    public bool Failed => Events.Any(e => e.StartsWith("fail:", StringComparison.Ordinal));

    public bool NoUpdate => Events.Contains("noupdate");

    /// <summary>
    /// Stays false when a LaunchBudget runs out before any outcome, because that clears the
    /// callbacks feeding Events.
    /// </summary>
    public bool Ended => Completed || Failed || NoUpdate;

    /// <summary>The reported outcomes without progress.</summary>
    public string Outcome => string.Join(" ", Events);

    public static JobLog Attach(AppUpdateAndDownloader engine)
    {
        var log = new JobLog();
        engine.OnProgress = p => log.Progress.Add(p);
        engine.OnComplete = n => log.Events.Add("complete:" + n);
        engine.OnFail = n => log.Events.Add("fail:" + n);
        engine.OnNoUpdate = () => log.Events.Add("noupdate");
        return log;
    }
}
