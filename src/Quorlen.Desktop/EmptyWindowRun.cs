using Quorlen.Desktop.Window;
using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>
/// <c>--empty-window</c>: the window opened on an engine with nothing in it, none of the app's
/// start-up, and frames run as the app runs them. With <c>--stats</c> its time to the first
/// frame is the reference for the app's own.
/// </summary>
internal static class EmptyWindowRun
{
    public static int Run(PlayerOptions options)
    {
        RunStats? stats = options.Stats ? new RunStats() : null;
        using DesktopWindow window = DesktopWindow.Open(options);
        using var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options.DataDir,
            RealTimeClock = true,
            IsHeadless = window.Window is null,
            LogToConsole = true,
        });
        window.Window?.Attach(host);
        int frameLimit = options.Frames ?? 1;
        host.Run(
            () =>
            {
                stats?.BeginFrame();
                return Time.frameCount < frameLimit;
            },
            stats is null ? null : stats.EndFrame);
        if (stats is not null)
        {
            Console.WriteLine(stats.Summary());
        }
        return 0;
    }
}
