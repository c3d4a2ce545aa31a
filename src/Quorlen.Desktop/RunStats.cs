using System.Diagnostics;
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Launch;

namespace Quorlen.Desktop;

/// <summary>
/// The figures of <c>--stats</c>: every frame's main-thread time (from the start of its step to
/// the end of its drawing, without the wait for the next frame), the time from process start to
/// the first frame and to the home screen (the scripts entered the "home" module), and the peak
/// working set. Printed once when the run ends.
/// </summary>
internal sealed class RunStats
{
    /// <summary>The module the home screen's scripts enter once it takes taps.</summary>
    public const string HomeModule = "home";

    private readonly List<double> _frameMs = new(4096);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DateTime _processStart;
    private readonly double _startOffset;
    private double _frameStart;
    private double? _firstFrame;
    private double? _home;
    private int? _homeFrame;

    public RunStats()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
        // Seconds from process start to this object, so every time below counts from process start.
        _startOffset = (DateTime.UtcNow - _processStart).TotalSeconds;
    }

    public int Frames => _frameMs.Count;

    /// <summary>Called just before a frame's step.</summary>
    public void BeginFrame() => _frameStart = _clock.Elapsed.TotalSeconds;

    /// <summary>Called just after a frame's step (its drawing included).</summary>
    public void EndFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        _frameMs.Add((now - _frameStart) * 1000.0);
        _firstFrame ??= _startOffset + now;
        if (_home is null && ModuleManager.IsInited && ModuleManager.Instance.currentModuleName == HomeModule)
        {
            _home = _startOffset + now;
            _homeFrame = _frameMs.Count;
        }
    }

    /// <summary>The line printed at exit.</summary>
    public string Summary()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var ci = CultureInfo.InvariantCulture;
        double[] sorted = [.. _frameMs.Order()];
        string Pct(double p) => sorted.Length == 0 ? "-" : Percentile(sorted, p).ToString("0.00", ci);
        string home = _home is { } h ? h.ToString("0.000", ci) + " s (frame " + _homeFrame!.Value.ToString(ci) + ")" : "not reached";
        // The frames once the home screen takes taps, on their own: what a child sees there.
        double[] onHome = _homeFrame is { } hf ? [.. _frameMs.Skip(hf).Order()] : [];
        string homeFrames = onHome.Length == 0 ? "" : string.Create(ci,
            $"; on the home screen {onHome.Length} frames, p50 {Percentile(onHome, 0.50):0.00} ms, p95 {Percentile(onHome, 0.95):0.00} ms, p99 {Percentile(onHome, 0.99):0.00} ms");
        string first = _firstFrame is { } f ? f.ToString("0.000", ci) + " s" : "-";
        return string.Create(ci,
            $"Stats: {Frames} frames; frame time p50 {Pct(0.50)} ms, p95 {Pct(0.95)} ms, p99 {Pct(0.99)} ms; " +
            $"first frame {first} after process start; home screen {home}{homeFrames}; peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MB");
    }

    // Nearest rank: the smallest value with at least p of the frames at or below it.
    internal static double Percentile(double[] sorted, double p)
    {
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
