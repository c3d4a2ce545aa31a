using BenchmarkDotNet.Attributes;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Benchmarks;

/// <summary>
/// The engine's per-frame work for the 2D kit's events in a game-sized scene: 300 sprites with
/// box colliders, 30 of them listening for contacts and 30 for visibility. EngineEvents is one
/// fixed step's contact pass plus one frame's visibility pass; the baseline is what the same
/// scene costs without them when scripts ask for themselves: the 30 listeners each querying the
/// colliders over their box, and the render list the drawing builds anyway. Ratio is the events'
/// cost against that; a frame has 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class KitEventBenchmarks
{
    private const int Sprites = 300;
    private const int Listeners = 30;

    private EngineHost? _host;
    private readonly RenderList _list = new();
    private BoxCollider2D[] _listening = [];
    private PhysicsWorld? _physics;
    private SceneDrawingRegistry? _drawing;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quorlen-bench"),
            LogToConsole = false,
        });
        var cameraGo = new GameObject("Camera") { tag = "MainCamera" };
        cameraGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraGo.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        var random = new Random(3);
        Sprite sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f);
        var listening = new List<BoxCollider2D>();
        for (int i = 0; i < Sprites; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3((float)(random.NextDouble() * 16) - 8f, (float)(random.NextDouble() * 10) - 5f, 0f);
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            BoxCollider2D box = go.AddComponent<BoxCollider2D>();
            if (i < Listeners)
            {
                go.AddComponent<ContactListener>();
                listening.Add(box);
            }
            else if (i < 2 * Listeners)
            {
                go.AddComponent<VisibilityListener>();
            }
        }
        _listening = [.. listening];
        _host.Step(1f / 60f);
        _physics = _host.GetService<PhysicsWorld>();
        _drawing = _host.GetService<SceneDrawingRegistry>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int ScriptsAskingAndTheDrawList()
    {
        int found = 0;
        foreach (BoxCollider2D box in _listening)
        {
            Bounds b = box.bounds;
            found += Physics2D.OverlapBoxAll(b.center, b.size, 0f).Length;
        }
        _list.Build();
        return found + _list.Passes.Count;
    }

    [Benchmark]
    public void EngineEvents()
    {
        _physics!.Contacts2D.Step();
        _drawing!.Visibility.Update(_drawing);
    }

    public sealed class ContactListener : MonoBehaviour
    {
        public int Count;

        private void OnCollisionStay2D(Collision2D c) => Count++;
    }

    public sealed class VisibilityListener : MonoBehaviour
    {
        public int Count;

        private void OnBecameVisible() => Count++;
    }
}
