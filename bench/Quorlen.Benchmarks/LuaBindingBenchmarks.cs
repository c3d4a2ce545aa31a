using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Quorlen.Scripting;

namespace Quorlen.Benchmarks;

/// <summary>
/// Calls across the binding with two numbers and one result, against the same call written by
/// hand on KeraLua's raw API (the floor for any binding over this interpreter). HostToLua: the
/// host calls a Lua function; LuaToHost: a Lua loop calls a registered host method. Nanoseconds
/// per call; Ratio, per category, is our binding over the raw call (goal at most 3). The state
/// runs without the time limit, whose count hook slows every Lua instruction alike for any
/// binding; ScriptLimitsBenchmarks shows that price.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    private const int Calls = 1000;

    private ScriptState? _state;
    private ScriptFunction? _luaAdd;
    private ScriptFunction? _boundLoop;
    private KeraLua.Lua? _raw;
    private int _rawAddRef;
    private int _rawLoopRef;
    private static readonly LuaFunction s_rawHostAdd = RawHostAdd;

    [GlobalSetup]
    public void Setup()
    {
        var registry = new ScriptRegistry();
        registry.Declare(typeof(BenchHost), "Bench", "Host");
        _state = new ScriptState(registry, new ScriptSettings { TimeLimitSeconds = 0 });
        _state.DoString("""
            function add(a, b) return a + b end
            local Add = Bench.Host.Add
            function loop(n) local s = 0 for i = 1, n do s = s + Add(i, 2) end return s end
            """);
        _luaAdd = _state.GetFunction("add");
        _boundLoop = _state.GetFunction("loop");

        _raw = new KeraLua.Lua(openLibs: true);
        _raw.PushCFunction(s_rawHostAdd);
        _raw.SetGlobal("hostadd");
        _raw.DoString("""
            function add(a, b) return a + b end
            local Add = hostadd
            function loop(n) local s = 0 for i = 1, n do s = s + Add(i, 2) end return s end
            """);
        _raw.GetGlobal("add");
        _rawAddRef = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("loop");
        _rawLoopRef = _raw.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state?.Dispose();
        _raw?.Close();
    }

    private static int RawHostAdd(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        double a = l.ToNumber(1);
        double b = l.ToNumber(2);
        l.PushNumber(a + b);
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("HostToLua")]
    public double RawHostToLua()
    {
        KeraLua.Lua l = _raw!;
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            l.RawGetInteger(LuaRegistry.Index, _rawAddRef);
            l.PushNumber(i);
            l.PushNumber(2);
            if (l.PCall(2, 1, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(l.ToString(-1));
            }
            s += l.ToNumber(-1);
            l.Pop(1);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("HostToLua")]
    public double BindingHostToLua()
    {
        ScriptFunction f = _luaAdd!;
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            s += f.Invoke<double, double, double>(i, 2);
        }
        return s;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToHost")]
    public double RawLuaToHost()
    {
        KeraLua.Lua l = _raw!;
        l.RawGetInteger(LuaRegistry.Index, _rawLoopRef);
        l.PushInteger(Calls);
        if (l.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(l.ToString(-1));
        }
        double s = l.ToNumber(-1);
        l.Pop(1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    [BenchmarkCategory("LuaToHost")]
    public double BindingLuaToHost() => _boundLoop!.Invoke<int, int, double>(Calls, 0);

    /// <summary>The registered host class the Lua loop calls.</summary>
    public static class BenchHost
    {
        public static double Add(double a, double b) => a + b;
    }
}
