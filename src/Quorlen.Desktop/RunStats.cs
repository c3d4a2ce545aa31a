using System.Diagnostics;
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.Raylib;
using Quorlen.Launch;

namespace Quorlen.Desktop;

/// <summary>
/// The figures of <c>--stats</c>: every frame's main-thread time (from the start of its step to
/// the end of its drawing, without the wait for the next frame), the time from process start to
/// the first frame and to the home screen (the scripts entered the "home" module), and the peak
/// working set; with a window, also the interval between frames and the texture bytes uploaded;
/// and for every screen the scripts enter after the home (a mini-game, the book), its own frames
/// and the time from the tap that opened it to its first frame. Printed as one line when the run
/// ends.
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
    private double _lastPress = -1;
    private string _module = "";
    private readonly List<(string Module, double FromTap, List<double> Frames)> _visits = [];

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
        if (Input.GetMouseButtonDown(0))
        {
            _lastPress = _frameStart;
        }
        string module = ModuleManager.IsInited ? ModuleManager.Instance.currentModuleName : "";
        if (_home is null && module == HomeModule)
        {
            _home = _startOffset + now;
            _homeFrame = _frameMs.Count;
        }
        if (module != _module)
        {
            _module = module;
            if (_home is not null && module is not (HomeModule or ""))
            {
                // The frame that entered the screen is the first one drawn with it.
                _visits.Add((module, _lastPress < 0 ? double.NaN : now - _lastPress, []));
            }
        }
        if (_visits.Count > 0 && _visits[^1].Module == module)
        {
            _visits[^1].Frames.Add(_frameMs[^1]);
        }
    }

    /// <summary>The line printed at exit; <paramref name="window"/> adds what only a window measures.</summary>
    public string Summary(FrameStatistics? window = null)
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var ci = CultureInfo.InvariantCulture;
        string Pct(IReadOnlyList<double> frames, double p) => frames.Count == 0 ? "-" : FrameStatistics.Quantile(frames, p).ToString("0.00", ci);
        string home = _home is { } h ? h.ToString("0.000", ci) + " s (frame " + _homeFrame!.Value.ToString(ci) + ")" : "not reached";
        // The frames once the home screen takes taps, on their own: what a child sees there.
        List<double> onHome = _homeFrame is { } hf ? [.. _frameMs.Skip(hf)] : [];
        string homeFrames = onHome.Count == 0 ? "" :
            $"; on the home screen {onHome.Count} frames, p50 {Pct(onHome, 0.50)} ms, p95 {Pct(onHome, 0.95)} ms, p99 {Pct(onHome, 0.99)} ms";
        string first = _firstFrame is { } f ? f.ToString("0.000", ci) + " s" : "-";
        string windowed = window is null ? "" : "; " + window.IntervalAndUploads();
        string visits = string.Concat(_visits.Select(v => string.Create(ci,
            $"; in {v.Module} {v.Frames.Count} frames, p50 {Pct(v.Frames, 0.50)} ms, p95 {Pct(v.Frames, 0.95)} ms, first frame {v.FromTap:0.000} s after the tap")));
        return string.Create(ci,
            $"Stats: {Frames} frames; frame time p50 {Pct(_frameMs, 0.50)} ms, p95 {Pct(_frameMs, 0.95)} ms, p99 {Pct(_frameMs, 0.99)} ms; " +
            $"first frame {first} after process start; home screen {home}{homeFrames}{visits}{windowed}; peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MB");
    }
}
