/*
 * Times a full load of sprites through the resource manager against a bare read and decode of the
 * same files. Setup writes the files under the host's streaming folder, brings up a manager
 * component and steps one frame. The manager benchmark then requests every sprite first and steps
 * the host until the callbacks have counted up to Count. Cleanup disposes the host before it
 * deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Quorlen.Engine;
using Quorlen.Media;
using StbImageSharp;

namespace Quorlen.Benchmarks;

/// <summary>
/// Loading 500 small PNG sprites (64 x 64) from the built-in assets folder through the resource
/// manager, frames stepped until all have arrived, against reading and decoding the same files
/// with StbImageSharp in a loop. Ratio is the manager's cost over the plain decode.
/// </summary>
[MemoryDiagnoser]
public class ResManagerBenchmarks
{
    private const int Count = 500;
    private const int Size = 64;

    private string _root = "";
    private string[] _files = [];
    private EngineHost? _host;
    private ResManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "quorlen-bench-res-" + Environment.ProcessId);
        string folder = Path.Combine(_root, "streaming", "sprites");
        Directory.CreateDirectory(folder);
        _host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            TemporaryCachePath = Path.Combine(_root, "cache"),
            LogToConsole = false,
        });
        _files = new string[Count];
        var pixels = new Color32[Size * Size];
        for (int i = 0; i < Count; i++)
        {
            // A soft picture on a transparent ground, different in every file.
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int dx = x - (Size / 2), dy = y - (Size / 2);
                    // Integer division makes the limit 819, a radius of about 28.6 pixels around
                    // (32, 32): dx = 28 with dy = 0 gives 784 and is inside, dx = 29 gives 841 and
                    // stays transparent.
                    bool inside = (dx * dx) + (dy * dy) < (Size * Size / 5);
                    pixels[(y * Size) + x] = inside ? new Color32((byte)(x * 4), (byte)(y * 4), (byte)(i % 256), 255) : default;
                }
            }
            var t = new Texture2D(Size, Size, TextureFormat.RGBA32, false);
            t.SetPixels32(pixels);
            _files[i] = Path.Combine(folder, $"s{i}.png");
            File.WriteAllBytes(_files[i], t.EncodeToPNG());
        }
        var go = new GameObject("manager");
        // The object is inactive while the component is added and debug is cleared, so the manager
        // first becomes active with that setting in place.
        go.SetActive(false);
        _manager = go.AddComponent<ResManager>();
        _manager.debug = false;
        go.SetActive(true);
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public int DecodeWithStbImageSharp()
    {
        // The sum, 500 * 4,096 = 2,048,000, is returned so that the decode cannot be dropped as
        // unused work.
        int pixels = 0;
        foreach (string file in _files)
        {
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            pixels += image.Width * image.Height;
        }
        return pixels;
    }

    [Benchmark]
    public int LoadThroughResManager()
    {
        ResManager m = _manager!;
        int loaded = 0;
        for (int i = 0; i < Count; i++)
        {
            m.LoadAsset(new Asset($"sprites/s{i}.png", AssetType.Sprite, AssetPath.StreamingAssets), _ => loaded++);
        }
        while (loaded < Count)
        {
            _host!.Step(1f / 60f);
        }
        // Releasing the assets is part of the measured method, so its time counts in the manager's
        // figure.
        m.DisposeAll(true);
        return loaded;
    }
}
