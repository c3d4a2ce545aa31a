using System.Runtime.CompilerServices;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

/// <summary>
/// A headless host with an orthographic camera at 100 screen pixels a world unit, centred on the
/// origin, so a painter at the origin maps texture pixel (x, y from the bottom) to the screen
/// point (x - W/2 + 270, y - H/2 + 480) of the 540 x 960 screen.
/// </summary>
internal sealed class PaintingScene : IDisposable
{
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    public PaintingScene()
    {
        Host = new TestHost();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera = go.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = ScreenHeight / 200f;
    }

    public TestHost Host { get; }
    public Camera Camera { get; }

    /// <summary>The screen point over texture pixel (x, y) of a texture of that size (y from the bottom).</summary>
    public static Vector3 Screen(float x, float y, int width, int height) =>
        new(x - (width / 2f) + (ScreenWidth / 2f), y - (height / 2f) + (ScreenHeight / 2f), 0f);

    /// <summary>A Painter on a new object at the origin with a pen of the given texture.</summary>
    public static Painter NewPainter(PaintType type, int width, int height, Texture? pen, bool vector = true, bool eraser = false, Material? canvas = null)
    {
        var go = new GameObject("Painter");
        Painter p = go.AddComponent<Painter>();
        p.paintType = type;
        p.m_renderTexWidth = width;
        p.m_renderTexHeight = height;
        p.useVectorGraphic = vector;
        p.m_isEraser = eraser;
        p.penMat = new Material(Shader.Find(PaintShaders.Pen)!) { mainTexture = pen };
        p.canvasMat = canvas ?? new Material(Shader.Find(type is PaintType.Scribble ? PaintShaders.Scribble : PaintShaders.Canvas)!);
        return p;
    }

    /// <summary>A square texture of one colour.</summary>
    public static Texture2D Solid(int size, Color32 colour)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
        t.SetPixels32(Enumerable.Repeat(colour, size * size).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>A round brush: opaque inside the radius, a one-pixel soft edge.</summary>
    public static Texture2D Round(int size)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
        var px = new Color32[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
                px[(y * size) + x] = new Color32(255, 255, 255, (byte)(255 * Math.Clamp((size * 0.5f) - d, 0f, 1f)));
            }
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The pixel at (x, y) with y from the top, as images show it.</summary>
    public static Color32 At(RenderTexture rt, int x, int yFromTop) => PixelSurface.Unpack(rt.surface!.Row(rt.height - 1 - yFromTop)[x]);

    /// <summary>
    /// Compares a render texture with a reference PNG beside the tests (QUORLEN_WRITE_FIXTURE=1
    /// writes it anew); every channel within the tolerance.
    /// </summary>
    public static void AssertLooksLike(RenderTexture rt, string name, int tolerance = 2, [CallerFilePath] string here = "")
    {
        string path = Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);
        if (Environment.GetEnvironmentVariable("QUORLEN_WRITE_FIXTURE") == "1")
        {
            File.WriteAllBytes(path, PngFiles.Encode(rt.surface!));
        }
        var expected = new Texture2D(1, 1);
        Assert.True(expected.LoadImage(File.ReadAllBytes(path)), path);
        Assert.Equal((expected.width, expected.height), (rt.width, rt.height));
        Color32[] e = expected.GetPixels32();
        Span<uint> a = rt.surface!.Pixels;
        int bad = 0;
        for (int i = 0; i < e.Length; i++)
        {
            Color32 p = PixelSurface.Unpack(a[i]);
            if (Math.Abs(p.r - e[i].r) > tolerance || Math.Abs(p.g - e[i].g) > tolerance || Math.Abs(p.b - e[i].b) > tolerance || Math.Abs(p.a - e[i].a) > tolerance)
            {
                bad++;
            }
        }
        Assert.True(bad == 0, $"{bad} pixels differ from {name} by more than {tolerance}");
    }

    public void Dispose() => Host.Dispose();
}
