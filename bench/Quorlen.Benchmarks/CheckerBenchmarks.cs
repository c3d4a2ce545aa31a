using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Quorlen.Engine;
using Quorlen.Painting;

namespace Quorlen.Benchmarks;

/// <summary>
/// One checker sweep step (a brush footprint of 64 px, a point every 16 px) on a mask of 512 x
/// 512 and on one of 2048 x 2048 (16 times the points, as densely laid), along the same stroke:
/// the indexed point list against the full scan of every point. "Per step vs 512" is a row's
/// time per step over the same method's on the small mask (goal for the indexed list: within
/// 10%, i.e. at most 1.10; the full scan grows with the points).
/// </summary>
[Config(typeof(Columns))]
public class CheckerBenchmarks
{
    private const int Steps = 1000;

    private List<Vector2> _points = [];
    private CheckPointList _indexed = [];
    private List<Vector2> _plain = [];
    private Vector2[] _centres = [];
    private float _radius;

    [Params(512, 2048)]
    public int MaskSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        const int grid = 16;
        _points = [];
        for (int y = 0; y < MaskSide; y += grid)
        {
            for (int x = 0; x < MaskSide; x += grid)
            {
                _points.Add(new Vector2((x - (MaskSide / 2)) * 0.01f, (y - (MaskSide / 2)) * 0.01f));
            }
        }
        // A 64 px pen at scale 1: a footprint of 0.32 units, steps of 0.32, a radius of 0.24.
        float s = 64 * 0.005f;
        _radius = 0.75f * s;
        _centres = new Vector2[Steps];
        for (int i = 0; i < Steps; i++)
        {
            // A winding stroke over the middle 400 px of the mask, the same on both sizes.
            float t = i * s;
            _centres[i] = new Vector2((MathF.Sin(t * 0.7f) * 2f) - 0.5f, (MathF.Cos(t * 0.45f) * 2f) + (t * 0.002f));
        }
    }

    [IterationSetup]
    public void Refill()
    {
        _indexed = new CheckPointList(_points);
        _indexed.UseCellSize(_radius);
        _plain = [.. _points];
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public int Indexed()
    {
        int removed = 0;
        foreach (Vector2 c in _centres)
        {
            removed += _indexed.RemoveWithin(c, _radius);
        }
        return removed;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public int FullScan()
    {
        int removed = 0;
        float r = _radius;
        foreach (Vector2 c in _centres)
        {
            removed += _plain.RemoveAll(p => CheckPointList.Within(p, c, r));
        }
        return removed;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new GrowthColumn());
    }

    private sealed class GrowthColumn : FigureColumn
    {
        public override string Id => "PerStepVs512";
        public override string ColumnName => "Per step vs 512";
        public override int PriorityInCategory => 0;
        public override string Legend => "Time per sweep step over the same method's on the 512 x 512 mask (16 times fewer points)";

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            BenchmarkCase? small = summary.BenchmarksCases.FirstOrDefault(b =>
                b.Descriptor.WorkloadMethod.Name == benchmarkCase.Descriptor.WorkloadMethod.Name && (int)b.Parameters["MaskSide"] == 512);
            double? mine = summary[benchmarkCase]?.ResultStatistics?.Mean, baseline = small is null ? null : summary[small]?.ResultStatistics?.Mean;
            return mine is null || baseline is null ? "-" : (mine.Value / baseline.Value).ToString("F2", CultureInfo.InvariantCulture);
        }
    }
}
