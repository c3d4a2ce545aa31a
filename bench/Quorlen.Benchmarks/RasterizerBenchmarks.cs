using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Benchmarks;

/// <summary>
/// Fill rate of the painting hot paths into a 2048 x 2048 RGBA32 render texture, against
/// Span&lt;uint&gt;.Fill of a buffer of the same size (the memory-bandwidth ceiling, the baseline).
/// Every fill benchmark paints about 4.2 million pixels per call, so Ratio is the inverse of the
/// share of the fill rate; the "MPix/s" and "Fill share" columns print it directly.
/// Capsules are drawn as the brush painter draws a vector segment (two 32-slice disc strips and
/// a quad, radius 32, segment 32 px, SrcAlpha / OneMinusSrcAlpha). Their pixels are the ones a
/// user sees: each capsule's covered pixels counted once (measured by drawing it alone on a
/// cleared patch), though its discs and quad overlap and cover some twice. Stamps are 64 x 64
/// bilinear textured rectangles at fractional positions with the same blend. The two Segment128 rows draw
/// one stroke segment of 128 px with a 128-pixel brush (capsule of radius 64, or stamps every
/// 2.56 px); "Frame share" is the worst (maximum) time of one as a share of a 16.7 ms frame.
/// </summary>
[Config(typeof(Columns))]
public class RasterizerBenchmarks
{
    private const int Size = 2048;
    private const int FillPixels = Size * Size;
    private static readonly ConcurrentDictionary<string, double> s_pixelsPerCall = new();

    private EngineHost? _host;
    private RenderTexture _target = null!;
    private Material _pen = null!;
    private Texture2D _stamp64 = null!;
    private Texture2D _stamp128 = null!;
    private uint[] _buffer = [];
    private (float X, float Y, float X2, float Y2)[] _capsules = [];
    private (float X, float Y)[] _stamps = [];
    private (float X, float Y)[] _bigStamps = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quorlen-bench"),
            LogToConsole = false,
        });
        _buffer = new uint[FillPixels];
        _target = new RenderTexture(Size, Size, 0, RenderTextureFormat.ARGB32);
        _target.Create();
        _pen = new Material(Shader.Find("UI/Default")!) { color = new Color(0.9f, 0.3f, 0.2f, 1f) };
        _pen.SetFloat("_BlendSrc", (float)BlendMode.SrcAlpha);
        _pen.SetFloat("_BlendDst", (float)BlendMode.OneMinusSrcAlpha);
        _stamp64 = SoftBrush(64);
        _stamp128 = SoftBrush(128);
        var random = new Random(7);
        _capsules = new (float, float, float, float)[4096];
        for (int i = 0; i < _capsules.Length; i++)
        {
            float x = 40f + (float)(random.NextDouble() * (Size - 80)), y = 40f + (float)(random.NextDouble() * (Size - 80));
            float a = (float)(random.NextDouble() * Math.PI * 2);
            _capsules[i] = (x, y, x + (32f * MathF.Cos(a)), y + (32f * MathF.Sin(a)));
        }
        _stamps = new (float, float)[FillPixels / (64 * 64)];
        for (int i = 0; i < _stamps.Length; i++)
        {
            _stamps[i] = (32f + (float)(random.NextDouble() * (Size - 64)), 32f + (float)(random.NextDouble() * (Size - 64)));
        }
        // Trim the capsule list so one call paints about as many pixels as the baseline fills,
        // each capsule's pixels counted once (as seen, not as blended: its parts overlap).
        Rasterizer r = GraphicsDevice.Current.Rasterizer;
        Begin();
        long seen = 0;
        int count = 0;
        while (count < _capsules.Length && seen < FillPixels)
        {
            (float x0, float y0, float x1, float y1) = _capsules[count++];
            seen += CapsulePixels(x0, y0, x1, y1, 32f);
        }
        _capsules = _capsules[..count];
        s_pixelsPerCall[nameof(Capsules)] = seen;
        r.PixelsDrawn = 0;
        Stamps();
        s_pixelsPerCall[nameof(Stamps)] = r.PixelsDrawn;
        s_pixelsPerCall[nameof(SpanFill)] = FillPixels;
        // 128-pixel stamps: a 128 px pen at its own size, and a 64 px pen scaled twice. Their
        // pixels are the visible ones (alpha above 0), each stamp drawn alone on a cleared patch.
        _bigStamps = new (float, float)[FillPixels / (128 * 128)];
        for (int i = 0; i < _bigStamps.Length; i++)
        {
            _bigStamps[i] = (64f + (float)(random.NextDouble() * (Size - 128)), 64f + (float)(random.NextDouble() * (Size - 128)));
        }
        Begin();
        s_pixelsPerCall[nameof(UnitStamps128)] = _bigStamps.Sum(p => (double)StampPixels(p.X, p.Y, _stamp128));
        s_pixelsPerCall[nameof(ScaledStamps128)] = _bigStamps.Sum(p => (double)StampPixels(p.X, p.Y, _stamp64));
        End();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    // Draws one capsule alone on a cleared patch of the target and counts the pixels it changed.
    private long CapsulePixels(float x0, float y0, float x1, float y1, float r)
    {
        int left = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, x1) - r - 2f)), right = Math.Min(Size, (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 2f));
        int top = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, y1) - r - 2f)), bottom = Math.Min(Size, (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 2f));
        PixelSurface s = _target.surface!;
        for (int y = top; y < bottom; y++)
        {
            s.Row(Size - 1 - y)[left..right].Clear();
        }
        Capsule(x0, y0, x1, y1, r);
        s = _target.surface!;
        long changed = 0;
        for (int y = top; y < bottom; y++)
        {
            foreach (uint p in s.Row(Size - 1 - y)[left..right])
            {
                changed += p != 0 ? 1 : 0;
            }
        }
        return changed;
    }

    private long StampPixels(float x, float y, Texture2D pen)
    {
        int left = (int)x - 66, top = (int)y - 66;
        PixelSurface s = _target.surface!;
        for (int row = top; row < top + 132; row++)
        {
            s.Row(Size - 1 - row)[left..(left + 132)].Clear();
        }
        BigStamp(x, y, pen);
        long visible = 0;
        for (int row = top; row < top + 132; row++)
        {
            foreach (uint p in s.Row(Size - 1 - row)[left..(left + 132)])
            {
                visible += p >> 24 != 0 ? 1 : 0;
            }
        }
        return visible;
    }

    private void BigStamp(float x, float y, Texture2D pen) =>
        Engine.Graphics.DrawTexture(new Rect(x - 64f + 0.37f, y - 64f + 0.61f, 128f, 128f), pen, _pen);

    private static Texture2D SoftBrush(int size)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
        var pixels = new Color32[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
                pixels[(y * size) + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(1f - d, 0f, 1f)));
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private void Begin()
    {
        RenderTexture.active = _target;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, Size, Size, 0);
    }

    private static void End()
    {
        GL.PopMatrix();
        RenderTexture.active = null;
    }

    // The vector segment of the brush painter: a disc strip at each end and a quad between.
    private void Capsule(float x0, float y0, float x1, float y1, float r)
    {
        _pen.SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        GL.TexCoord2(0.5f, 0.5f);
        Disc(x0, y0, r);
        Disc(x1, y1, r);
        GL.End();
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Sqrt((dx * dx) + (dy * dy));
        float nx = -dy / len * r, ny = dx / len * r;
        GL.Begin(GL.QUADS);
        GL.Vertex3(x0 + nx, y0 + ny, 0);
        GL.Vertex3(x1 + nx, y1 + ny, 0);
        GL.Vertex3(x1 - nx, y1 - ny, 0);
        GL.Vertex3(x0 - nx, y0 - ny, 0);
        GL.End();
    }

    private static void Disc(float x, float y, float r)
    {
        float a = -0.2f;
        for (int i = 0; i <= 32; i++, a += 0.2f)
        {
            GL.Vertex3(x, y, 0);
            GL.Vertex3(x + (r * MathF.Sin(a)), y + (r * MathF.Cos(a)), 0);
        }
    }

    [Benchmark(Baseline = true)]
    public void SpanFill() => _buffer.AsSpan().Fill(0xFF336699u);

    [Benchmark]
    public void Capsules()
    {
        Begin();
        foreach ((float x0, float y0, float x1, float y1) in _capsules)
        {
            Capsule(x0, y0, x1, y1, 32f);
        }
        End();
    }

    [Benchmark]
    public void Stamps()
    {
        Begin();
        foreach ((float x, float y) in _stamps)
        {
            Engine.Graphics.DrawTexture(new Rect(x - 32f + 0.37f, y - 32f + 0.61f, 64f, 64f), _stamp64, _pen);
        }
        End();
    }

    [Benchmark]
    public void UnitStamps128()
    {
        Begin();
        foreach ((float x, float y) in _bigStamps)
        {
            BigStamp(x, y, _stamp128);
        }
        End();
    }

    [Benchmark]
    public void ScaledStamps128()
    {
        Begin();
        foreach ((float x, float y) in _bigStamps)
        {
            BigStamp(x, y, _stamp64);
        }
        End();
    }

    [Benchmark]
    public void Segment128Capsule()
    {
        Begin();
        Capsule(900f, 1000f, 1028f, 1000f, 64f);
        End();
    }

    [Benchmark]
    public void Segment128Stamps()
    {
        Begin();
        // Stamps every 128 x 0.02 = 2.56 px while t < 128: fifty of them.
        for (float t = 0f; t < 128f; t += 2.56f)
        {
            Engine.Graphics.DrawTexture(new Rect(900f + t - 64f, 1000f - 64f, 128f, 128f), _stamp128, _pen);
        }
        End();
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.Max);
            AddColumn(new FillRateColumn(false));
            AddColumn(new FillRateColumn(true));
            AddColumn(new FrameShareColumn());
            AddColumn(new ScaledCostColumn());
        }
    }

    private sealed class FillRateColumn(bool share) : FigureColumn
    {
        public override string Id => share ? "FillShare" : "MPixPerSec";
        public override string ColumnName => share ? "Fill share" : "MPix/s";
        public override int PriorityInCategory => share ? 1 : 0;
        public override string Legend => share ? "Pixels per second as a share of Span<uint>.Fill's" : "Megapixels painted per second";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            double? rate = Rate(summary, benchmarkCase);
            if (rate is null)
            {
                return "-";
            }
            if (!share)
            {
                return (rate.Value / 1e6).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
            }
            BenchmarkCase? baseline = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.WorkloadMethod.Name == nameof(SpanFill));
            double? fill = baseline is null ? null : Rate(summary, baseline);
            return fill is null ? "-" : (rate.Value / fill.Value).ToString("P1", System.Globalization.CultureInfo.InvariantCulture);
        }

        internal static double? Rate(Summary summary, BenchmarkCase b)
        {
            // The counts are measured in the benchmark process; the summary runs in the host, so
            // the host measures them again once.
            if (s_pixelsPerCall.IsEmpty)
            {
                var probe = new RasterizerBenchmarks();
                probe.Setup();
                probe.Cleanup();
            }
            if (!s_pixelsPerCall.TryGetValue(b.Descriptor.WorkloadMethod.Name, out double pixels))
            {
                return null;
            }
            Statistics? stats = summary[b]?.ResultStatistics;
            if (stats is null || double.IsNaN(pixels))
            {
                return null;
            }
            return pixels / (stats.Mean * 1e-9);
        }
    }

    // A scaled brush's cost per visible pixel against the same brush size at unit scale.
    private sealed class ScaledCostColumn : FigureColumn
    {
        public override string Id => "ScaledCost";
        public override string ColumnName => "Per pixel vs unit";
        public override int PriorityInCategory => 3;
        public override string Legend => "Time per visible pixel of the scaled stamps over that of unit-scale stamps of the same size (goal <= 2)";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(ScaledStamps128))
            {
                return "-";
            }
            BenchmarkCase? unit = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.WorkloadMethod.Name == nameof(UnitStamps128));
            double? scaled = FillRateColumn.Rate(summary, benchmarkCase), unitRate = unit is null ? null : FillRateColumn.Rate(summary, unit);
            return scaled is null || unitRate is null ? "-" : (unitRate.Value / scaled.Value).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private sealed class FrameShareColumn : FigureColumn
    {
        public override string Id => "FrameShare";
        public override string ColumnName => "Frame share";
        public override int PriorityInCategory => 2;
        public override string Legend => "Worst time of one call as a share of a 16.7 ms frame";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (!benchmarkCase.Descriptor.WorkloadMethod.Name.StartsWith("Segment", StringComparison.Ordinal))
            {
                return "-";
            }
            Statistics? stats = summary[benchmarkCase]?.ResultStatistics;
            return stats is null ? "-" : (stats.Max * 1e-9 / 0.0167).ToString("P1", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
