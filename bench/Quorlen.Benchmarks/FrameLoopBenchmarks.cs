using BenchmarkDotNet.Attributes;
using Quorlen.Engine;

namespace Quorlen.Benchmarks;

/// <summary>
/// Update on 10,000 active behaviours through one engine frame, against a plain loop of 10,000
/// interface calls doing the same work; nanoseconds per call, Ratio is the frame loop's overhead.
/// Two layouts: each object created with its behaviour (as a scene builds them, behaviours
/// scattered between transforms), and behaviours added after all objects (packed in memory),
/// which isolates the loop's own cost from cache misses.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;

    private EngineHost? _host;
    private IWork[] _plain = [];

    [Params(false, true)]
    public bool PackedBehaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quorlen-bench"),
            LogToConsole = false,
        });
        var objects = new GameObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = new GameObject("b" + i);
            if (!PackedBehaviours)
            {
                objects[i].AddComponent<Counter>();
            }
        }
        if (PackedBehaviours)
        {
            foreach (GameObject go in objects)
            {
                go.AddComponent<Counter>();
            }
        }
        _host.Step(1f / 60f);
        _plain = new IWork[Count];
        for (int i = 0; i < Count; i++)
        {
            _plain[i] = new PlainCounter();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainInterfaceLoop()
    {
        IWork[] items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void EngineFrame() => _host!.Step(1f / 60f);

    public interface IWork
    {
        void Tick();
    }

    public sealed class PlainCounter : IWork
    {
        public int Value;

        public void Tick() => Value++;
    }

    public sealed class Counter : MonoBehaviour
    {
        public int Value;

        protected override void Update() => Value++;
    }
}
