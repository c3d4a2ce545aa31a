using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;

namespace Quorlen.Benchmarks;

/// <summary>
/// The bucket and the undo history on the painting scene's 640 x 960 canvas. Fill: one region
/// covering the whole canvas filled at once, and the same fill grown from a tap over 24 frames
/// as the scene animates it (goal &lt;= 8 ms for either); the reference is
/// <c>Span&lt;uint&gt;.Fill</c> of the whole canvas (Ratio). Undo: one undo and one redo of a
/// brush stroke and of a fill that changed every tile, over a canvas painted with 60 strokes
/// (goal &lt;= 4 ms a step). History: 200 strokes painted and committed one by one; "History"
/// gives what the history then holds against its 32 MiB budget.
/// </summary>
[Config(typeof(Columns))]
[MemoryDiagnoser]
public class CanvasHistoryBenchmarks
{
    private const int Width = 640;
    private const int Height = 960;
    private static readonly string s_historyFile = Path.Combine(Path.GetTempPath(), "quorlen-bench-history.json");

    private EngineHost? _host;
    private Painter _fillCanvas = null!;
    private RegionMap _wholePage = null!;
    private Painter _strokeCanvas = null!;
    private CanvasHistory _strokeHistory = null!;
    private Painter _fillStepCanvas = null!;
    private CanvasHistory _fillHistory = null!;
    private Painter _longCanvas = null!;
    private CanvasHistory? _longHistory;
    private uint[] _plain = [];
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quorlen-bench"),
            LogToConsole = false,
        });
        _plain = new uint[Width * Height];
        _fillCanvas = NewPainter();
        // Line art without a line: the whole page is one region.
        _wholePage = RegionMap.FromLineArt(new PixelSurface(Width, Height));

        _strokeCanvas = NewPainter();
        _strokeHistory = new CanvasHistory(_strokeCanvas.renderTexture!);
        var random = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            Stroke(_strokeCanvas, random);
            _strokeHistory.Commit();
        }

        _fillStepCanvas = NewPainter();
        _fillHistory = new CanvasHistory(_fillStepCanvas.renderTexture!);
        for (int i = 0; i < 60; i++)
        {
            Stroke(_fillStepCanvas, random);
            _fillHistory.Commit();
        }
        RegionFill.FillNow(_fillStepCanvas.renderTexture!, _wholePage, 1, new Color(0.3f, 0.6f, 0.9f, 1f));
        _fillHistory.Commit();
        _longCanvas = NewPainter();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_longHistory is not null)
        {
            File.WriteAllText(s_historyFile, JsonSerializer.Serialize(new[] { _longHistory.MemoryBytes, _longHistory.UndoCount, _longHistory.Budget }));
        }
        _host?.Dispose();
    }

    private static Painter NewPainter()
    {
        Painter p = new GameObject("Painter").AddComponent<Painter>();
        p.paintType = PaintType.DrawLine;
        p.m_renderTexWidth = Width;
        p.m_renderTexHeight = Height;
        p.useVectorGraphic = true;
        p.penMat = new Material(Shader.Find(PaintShaders.Pen)!) { mainTexture = Texture2D.whiteTexture };
        p.canvasMat = new Material(Shader.Find(PaintShaders.Canvas)!);
        p.Init();
        return p;
    }

    // A child's stroke: a few wandering moves with one of the scene's brushes, in one colour.
    private static void Stroke(Painter p, Random random)
    {
        float[] sizes = [11f, 22f, 42f];
        p.brushScale = sizes[random.Next(sizes.Length)] / 2f;
        p.penColor = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f);
        float x = random.Next(40, Width - 40), y = random.Next(40, Height - 40), heading = (float)(random.NextDouble() * 6.28);
        int moves = random.Next(8, 40);
        for (int i = 0; i < moves; i++)
        {
            heading += (float)((random.NextDouble() - 0.5) * 0.8);
            x = Math.Clamp(x + (MathF.Cos(heading) * 14f), 0f, Width - 1);
            y = Math.Clamp(y + (MathF.Sin(heading) * 14f), 0f, Height - 1);
            p.Drawing(new Vector3((x - (Width / 2f)) / 100f, (y - (Height / 2f)) / 100f, 0f), null, null, false, true);
        }
        p.EndDraw();
    }

    [Benchmark(Baseline = true)]
    public void SpanFill640x960() => _plain.AsSpan().Fill((uint)++_turn);

    [Benchmark]
    public void FillRegion640x960() => RegionFill.FillNow(_fillCanvas.renderTexture!, _wholePage, 1, Colour());

    [Benchmark]
    public void FillGrowing640x960()
    {
        var fill = new RegionFill(_fillCanvas.renderTexture!, _wholePage, 1, new Vector2(200f, 300f), Colour());
        for (int frame = 1; !fill.Advance(fill.MaxRadius * frame / 24f); frame++)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = 2)]
    public void UndoRedoStroke()
    {
        _strokeHistory.Undo();
        _strokeHistory.Redo();
    }

    [Benchmark(OperationsPerInvoke = 2)]
    public void UndoRedoWholeCanvasFill()
    {
        _fillHistory.Undo();
        _fillHistory.Redo();
    }

    [IterationSetup(Target = nameof(Paint200Strokes))]
    public void StartLong()
    {
        _longCanvas.ClearCanvas();
        _longHistory = new CanvasHistory(_longCanvas.renderTexture!);
    }

    [Benchmark]
    public long Paint200Strokes()
    {
        var random = new Random(9);
        for (int i = 0; i < 200; i++)
        {
            Stroke(_longCanvas, random);
            _longHistory!.Commit();
        }
        return _longHistory!.MemoryBytes;
    }

    private Color Colour() => (++_turn & 1) == 0 ? new Color(0.9f, 0.3f, 0.2f, 1f) : new Color(0.2f, 0.6f, 0.9f, 1f);

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new GoalColumn());
            AddColumn(new HistoryColumn());
        }
    }

    // The mean against the goal of its kind: fills 8 ms, undo steps 4 ms.
    private sealed class GoalColumn : FigureColumn
    {
        public override string Id => "GoalShare";
        public override string ColumnName => "Of goal";
        public override int PriorityInCategory => 0;
        public override string Legend => "Mean time over the goal (a fill 8 ms, an undo or redo step 4 ms); at most 1 meets it";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            string name = benchmarkCase.Descriptor.WorkloadMethod.Name;
            double? goalNs = name.StartsWith("Fill", StringComparison.Ordinal) ? 8e6 : name.StartsWith("Undo", StringComparison.Ordinal) ? 4e6 : null;
            double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return goalNs is null || mean is null ? "-" : (mean.Value / goalNs.Value).ToString("F3", CultureInfo.InvariantCulture);
        }
    }

    // What the history holds after the 200 strokes, against its budget.
    private sealed class HistoryColumn : FigureColumn
    {
        public override string Id => "History";
        public override string ColumnName => "History";
        public override int PriorityInCategory => 1;
        public override bool IsNumeric => false;
        public override string Legend => "After 200 strokes: bytes the history holds (its canvas copy and packed tiles), steps kept, share of the 32 MiB budget";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(Paint200Strokes) || !File.Exists(s_historyFile))
            {
                return "-";
            }
            long[] v = JsonSerializer.Deserialize<long[]>(File.ReadAllText(s_historyFile)) ?? [];
            return v.Length < 3 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v[0] / 1048576.0:F2} MiB, {v[1]} steps, {(double)v[0] / v[2]:P1}");
        }
    }
}
