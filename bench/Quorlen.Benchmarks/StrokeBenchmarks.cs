using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorlen.Engine;
using Quorlen.Painting;

namespace Quorlen.Benchmarks;

/// <summary>
/// A recorded 30 s finger stroke (60 touch moves a second, a wandering path at 300 to 1,500
/// pixels a second) replayed through the brush painter onto a 2048 x 2048 scribble canvas with a
/// 128-pixel brush: as vector capsules, as stamps of a 128 px pen, and as stamps of a 64 px pen
/// scaled twice. "Stroke share" is the painting time as a share of the stroke's 30 s (goal
/// &lt;= 5%); "Worst segment" is the slowest single touch move of the last five measured
/// iterations (past the warm-up and the compiler's tiers), goal &lt;= 4 ms, a quarter frame.
/// </summary>
[Config(typeof(Columns))]
[MemoryDiagnoser]
public class StrokeBenchmarks
{
    private const int Size = 2048;
    private const double StrokeSeconds = 30.0;
    private static readonly string s_worstFile = Path.Combine(Path.GetTempPath(), "quorlen-bench-stroke-worst.json");

    private EngineHost? _host;
    private Painter _vector = null!;
    private Painter _stamps = null!;
    private Painter _scaled = null!;
    private Vector3[] _stroke = [];
    private readonly Dictionary<string, List<double>> _worst = [];
    private double _iterationWorst;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quorlen-bench"),
            LogToConsole = false,
        });
        _stroke = Record();
        _vector = NewPainter(Brush(128), 1f, vector: true);
        _stamps = NewPainter(Brush(128), 1f, vector: false);
        _scaled = NewPainter(Brush(64), 2f, vector: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host process reads the worst segments of this (benchmark) process from a file.
        Dictionary<string, double> all = File.Exists(s_worstFile)
            ? JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(s_worstFile)) ?? []
            : [];
        foreach ((string method, List<double> perIteration) in _worst)
        {
            all[method] = perIteration.TakeLast(5).Max();
        }
        File.WriteAllText(s_worstFile, JsonSerializer.Serialize(all));
        _host?.Dispose();
    }

    // A wandering stroke in local units (100 texture pixels each, the canvas centred), smooth like a finger.
    private static Vector3[] Record()
    {
        var random = new Random(11);
        int n = (int)(StrokeSeconds * 60);
        var points = new Vector3[n];
        float x = 0f, y = 0f, heading = 0f, speed = 900f;
        for (int i = 0; i < n; i++)
        {
            heading += (float)((random.NextDouble() - 0.5) * 0.6);
            speed = Math.Clamp(speed + (float)((random.NextDouble() - 0.5) * 200.0), 300f, 1500f);
            x += MathF.Cos(heading) * speed / 60f;
            y += MathF.Sin(heading) * speed / 60f;
            // Turn back inside the canvas, as a hand does at the edge.
            if (Math.Abs(x) > (Size / 2f) - 80f || Math.Abs(y) > (Size / 2f) - 80f)
            {
                heading += MathF.PI * 0.75f;
                x = Math.Clamp(x, -(Size / 2f) + 80f, (Size / 2f) - 80f);
                y = Math.Clamp(y, -(Size / 2f) + 80f, (Size / 2f) - 80f);
            }
            points[i] = new Vector3(x / 100f, y / 100f, 0f);
        }
        return points;
    }

    private static Texture2D Brush(int size)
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

    private static Painter NewPainter(Texture2D pen, float scale, bool vector)
    {
        Painter p = new GameObject("Painter").AddComponent<Painter>();
        p.paintType = PaintType.Scribble;
        p.m_renderTexWidth = p.m_renderTexHeight = Size;
        p.useVectorGraphic = vector;
        p.brushScale = scale;
        p.penMat = new Material(Shader.Find(PaintShaders.Pen)!) { mainTexture = pen };
        p.canvasMat = new Material(Shader.Find(PaintShaders.Scribble)!);
        p.Init();
        return p;
    }

    [IterationSetup]
    public void StartIteration() => _iterationWorst = 0;

    private void Replay(Painter p, string method)
    {
        double worst = 0;
        long previous = Stopwatch.GetTimestamp();
        foreach (Vector3 point in _stroke)
        {
            p.Drawing(point, null, null, false, true);
            long now = Stopwatch.GetTimestamp();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(previous, now).TotalMilliseconds);
            previous = now;
        }
        p.EndDraw();
        _iterationWorst = Math.Max(_iterationWorst, worst);
        if (!_worst.TryGetValue(method, out List<double>? list))
        {
            list = [];
            _worst[method] = list;
        }
        list.Add(_iterationWorst);
    }

    [Benchmark]
    public void Vector128() => Replay(_vector, nameof(Vector128));

    [Benchmark]
    public void Stamps128() => Replay(_stamps, nameof(Stamps128));

    [Benchmark]
    public void ScaledStamps64To128() => Replay(_scaled, nameof(ScaledStamps64To128));

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.Max);
            AddColumn(new StrokeColumn(worst: false));
            AddColumn(new StrokeColumn(worst: true));
        }
    }

    private sealed class StrokeColumn(bool worst) : FigureColumn
    {
        public override string Id => worst ? "WorstSegment" : "StrokeShare";
        public override string ColumnName => worst ? "Worst segment" : "Stroke share";
        public override int PriorityInCategory => worst ? 1 : 0;
        public override string Legend => worst ? "Slowest single touch move in the run, ms (goal <= 4)" : "Painting time as a share of the stroke's 30 s (goal <= 5%)";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (!worst)
            {
                Statistics? stats = summary[benchmarkCase]?.ResultStatistics;
                return stats is null ? "-" : (stats.Mean * 1e-9 / StrokeSeconds).ToString("P2", CultureInfo.InvariantCulture);
            }
            if (!File.Exists(s_worstFile))
            {
                return "-";
            }
            Dictionary<string, double>? all = JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(s_worstFile));
            return all is not null && all.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out double ms)
                ? ms.ToString("F2", CultureInfo.InvariantCulture) + " ms"
                : "-";
        }
    }
}
