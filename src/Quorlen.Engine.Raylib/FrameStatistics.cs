using System.Globalization;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// What the window measured over a run: each frame's work (from polling input to the picture
/// presented, the frame-rate wait left out), the interval between frames, and the bytes of
/// texture uploads.
/// </summary>
public sealed class FrameStatistics
{
    private readonly List<double> _work = [];
    private readonly List<double> _interval = [];
    private readonly List<long> _uploaded = [];
    private double _start = double.NaN;
    private double _lastEnd = double.NaN;

    public int Frames => _work.Count;

    /// <summary>Work of each frame in milliseconds.</summary>
    public IReadOnlyList<double> WorkMilliseconds => _work;

    /// <summary>Bytes uploaded in each frame.</summary>
    public IReadOnlyList<long> UploadedBytes => _uploaded;

    internal void Begin(double seconds) => _start = seconds;

    internal void End(double seconds, long uploaded)
    {
        if (!double.IsNaN(_start))
        {
            _work.Add((seconds - _start) * 1000.0);
            _uploaded.Add(uploaded);
            if (!double.IsNaN(_lastEnd))
            {
                _interval.Add((seconds - _lastEnd) * 1000.0);
            }
        }
        _lastEnd = seconds;
        _start = double.NaN;
    }

    /// <summary>The q-quantile (0 to 1) of a list, by the nearest rank; 0 when empty.</summary>
    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        double[] sorted = [.. values.Order()];
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The interval between frames and the uploads, for --stats.</summary>
    public string IntervalAndUploads()
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        long[] painted = [.. _uploaded.Where(b => b > 0)];
        return string.Format(inv,
            "interval p50 {0:F2} ms, p95 {1:F2} ms; uploads in {2} frames, mean {3:F1} KB, max {4:F1} KB a frame",
            Quantile(_interval, 0.5), Quantile(_interval, 0.95),
            painted.Length, painted.Length == 0 ? 0 : painted.Average() / 1024.0, painted.Length == 0 ? 0 : painted.Max() / 1024.0);
    }
}
