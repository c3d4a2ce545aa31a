using BenchmarkDotNet.Attributes;
using Quorlen.Engine;

namespace Quorlen.Benchmarks;

/// <summary>
/// Update on 10,000 active behaviours through one engine frame, against a plain loop of 10,000
/// interface calls doing the same work, laid out in memory the same way; nanoseconds per call,
/// Ratio is the frame loop's overhead. Two layouts: each object created with its behaviour (as a
/// scene builds them, behaviours scattered between objects and transforms; the plain items are
/// allocated between objects of the same shape), and behaviours added after all objects (packed
/// in memory, the plain items packed too), kept for information.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;

    private EngineHost? _host;
    private IWork[] _plain = [];
    private GameObject?[] _spacers = [];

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
        _plain = new IWork[Count];
        _spacers = new GameObject[Count];
        for (int i = 0; i < Count; i++)
        {
            objects[i] = new GameObject("b" + i);
            if (!PackedBehaviours)
            {
                objects[i].AddComponent<Counter>();
                // The plain item sits between objects as a behaviour does.
                _spacers[i] = new GameObject("p" + i);
                _plain[i] = new PlainCounter();
            }
        }
        if (PackedBehaviours)
        {
            foreach (GameObject go in objects)
            {
                go.AddComponent<Counter>();
            }
            for (int i = 0; i < Count; i++)
            {
                _plain[i] = new PlainCounter();
            }
        }
        _host.Step(1f / 60f);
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
