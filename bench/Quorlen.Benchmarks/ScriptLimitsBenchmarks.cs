using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quorlen.Scripting;

namespace Quorlen.Benchmarks;

/// <summary>
/// What a Lua state's bounds cost scripts: the same script in a state with the default limits
/// (5 s per call, 256 MiB) and in one without. Arithmetic: a loop of pure Lua arithmetic (the
/// time limit's count hook makes the interpreter look at every instruction); Tables: building
/// small tables and texts (every allocation goes through the counting allocator); HostCalls: a
/// loop calling a registered host method. Ratio, per category, is limited over unlimited.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptLimitsBenchmarks
{
    private const string Scripts = """
        function arithmetic(n) local s = 0 for i = 1, n do s = s + i % 7 end return s end
        function tables(n) local t = {} for i = 1, n do t[i % 64 + 1] = { i, 'k' .. (i % 100) } end return #t end
        local Uid = Tz_ScriptFramework.Util.Uid
        function hostcalls(n) local s = 0 for i = 1, n do s = s + #Uid('a_bc') end return s end
        """;

    private ScriptState? _limited;
    private ScriptState? _unlimited;

    [GlobalSetup]
    public void Setup()
    {
        _limited = new ScriptState();
        _unlimited = new ScriptState(settings: new ScriptSettings { TimeLimitSeconds = 0, MemoryLimitBytes = 0 });
        _limited.DoString(Scripts);
        _unlimited.DoString(Scripts);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _limited?.Dispose();
        _unlimited?.Dispose();
    }

    private static object? Run(ScriptState s, string function, int n) => s.Call(function, n)![0];

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Arithmetic")]
    public object? ArithmeticUnlimited() => Run(_unlimited!, "arithmetic", 1_000_000);

    [Benchmark]
    [BenchmarkCategory("Arithmetic")]
    public object? ArithmeticLimited() => Run(_limited!, "arithmetic", 1_000_000);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Tables")]
    public object? TablesUnlimited() => Run(_unlimited!, "tables", 100_000);

    [Benchmark]
    [BenchmarkCategory("Tables")]
    public object? TablesLimited() => Run(_limited!, "tables", 100_000);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("HostCalls")]
    public object? HostCallsUnlimited() => Run(_unlimited!, "hostcalls", 100_000);

    [Benchmark]
    [BenchmarkCategory("HostCalls")]
    public object? HostCallsLimited() => Run(_limited!, "hostcalls", 100_000);
}
