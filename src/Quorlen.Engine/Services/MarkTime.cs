using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// Mark times: milliseconds since 1970-01-01 00:00 UTC, held as decimal text. They come from the
/// host's clock (real time in a window, the simulated clock in tests), so waits measured with them
/// follow the frames a test steps.
/// </summary>
public static class MarkTime
{
    /// <summary>Now, in milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long NowMilliseconds
    {
        get
        {
            if (EngineHost.Current is not { IsDisposed: false } host)
            {
                return (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
            }
            return host.Clock.StartUnixMilliseconds + (long)Math.Floor(host.Clock.Realtime * 1000.0);
        }
    }

    /// <summary>Now as a mark time text.</summary>
    public static string Now() => NowMilliseconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a mark time text; false when it is not a whole number of milliseconds.</summary>
    public static bool TryParse(string? mark, out long milliseconds) =>
        long.TryParse(mark, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out milliseconds);

    /// <summary>
    /// Whole seconds from <paramref name="mark"/> to now: (now − mark) / 1000 in whole
    /// milliseconds, divided as integers. A text that is no mark time counts as now (0 s).
    /// </summary>
    public static long ElapsedSeconds(string? mark) =>
        TryParse(mark, out long then) ? (NowMilliseconds - then) / 1000 : 0;
}
