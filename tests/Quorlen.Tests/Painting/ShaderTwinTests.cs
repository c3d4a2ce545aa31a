using Quorlen.Engine;
using Quorlen.Engine.Raylib;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;
using Quorlen.Tests.Window;

namespace Quorlen.Tests.Painting;

/// <summary>Each painting shader's GLSL twin against its C# program: the same quad, materials and textures in the window and on the CPU.</summary>
[Trait("Category", "Window")]
public sealed class ShaderTwinTests : IDisposable
{
    private const int Size = 64;
    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = Size, ScreenHeight = Size });
    private RaylibWindow? _window;

    public void Dispose()
    {
        _host.Dispose();
        _window?.Dispose();
    }

    // Textures point-sampled, so GPU and CPU read the same texels.
    private static Texture2D Pattern(int seed, bool opaque)
    {
        var random = new Random(seed);
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(Enumerable.Range(0, 64).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256),
            opaque ? (byte)255 : (byte)random.Next(256))).ToArray());
        t.Apply();
        return t;
    }

    public static TheoryData<string> Cases => new() { "pen", "pen erasing", "pen cut-off", "scribble", "scribble masked", "overlay", "canvas", "canvas masked", "mesh canvas" };

    private static Material MaterialFor(string name)
    {
        Texture2D source = Pattern(1, opaque: true), painted = Pattern(2, opaque: false), mask = Pattern(3, opaque: false);
        Material m;
        switch (name)
        {
            case "pen" or "pen erasing" or "pen cut-off":
                m = new Material(Shader.Find(PaintShaders.Pen)!) { mainTexture = painted, color = new Color(0.9f, 0.5f, 0.2f, 0.6f) };
                m.SetFloat("_FactorA", name == "pen erasing" ? 0f : 1f);
                m.SetFloat("_Alpha", 0.9f);
                m.SetFloat("_Cutoff", name == "pen cut-off" ? 0.4f : 0f);
                break;
            case "scribble" or "scribble masked":
                m = new Material(Shader.Find(PaintShaders.Scribble)!) { color = new Color(0.3f, 0.6f, 0.9f, 0.5f) };
                m.SetTexture("_SourceTex", source);
                m.SetTexture("_RenderTex", painted);
                if (name == "scribble masked")
                {
                    m.SetTexture("_MaskTex", mask);
                }
                break;
            case "overlay":
                m = new Material(Shader.Find(PaintShaders.ScribbleOverlay)!);
                m.SetTexture("_SourceTex", source);
                m.SetTexture("_RenderTex", painted);
                m.SetFloat("_BlendSrc", 5);
                m.SetFloat("_BlendDst", 10);
                break;
            case "mesh canvas":
                m = new Material(Shader.Find(PaintShaders.MeshCanvas)!) { color = new Color(0.9f, 1f, 0.8f, 1f) };
                m.SetTexture("_RenderTex", painted);
                break;
            default:
                m = new Material(Shader.Find(PaintShaders.Canvas)!) { mainTexture = painted, color = new Color(1f, 0.8f, 0.6f, 0.9f) };
                if (name == "canvas masked")
                {
                    m.SetTexture("_MaskTex", mask);
                }
                break;
        }
        return m;
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_twin_draws_as_the_CSharp_program(string name)
    {
        PaintShaders.Register();
        _window = RaylibWindow.TryOpen(new WindowSettings { Width = Size, Height = Size, VSync = false }, out string? why);
        Assert.True(_window is not null, why);
        _window.Attach(_host.Host);
        Material material = MaterialFor(name);
        var quad = new Mesh
        {
            vertices = [new(4f, 4f, 0f), new(60f, 4f, 0f), new(60f, 60f, 0f), new(4f, 60f, 0f)],
            uv = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        if (name == "mesh canvas")
        {
            // The light a painted mesh carries in its vertex colours.
            quad.colors = [new(1f, 1f, 1f, 1f), new(0.5f, 0.6f, 0.7f, 1f), new(0.3f, 0.3f, 0.3f, 1f), new(0.8f, 0.4f, 0.9f, 1f)];
        }
        var background = new Color(0.2f, 0.25f, 0.3f, 1f);
        _window.Drawing += p =>
        {
            p.Clear(background);
            p.UseDesignPixels();
            p.DrawMesh(quad, Matrix4x4.identity, material);
        };
        _host.Step();

        var rt = new RenderTexture(Size, Size, 0);
        RenderTexture.active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        GL.Clear(true, true, background);
        material.SetPass(0);
        Engine.Graphics.DrawMeshNow(quad, Matrix4x4.identity);
        GL.PopMatrix();
        RenderTexture.active = null;

        PixelSurface gpu = _window.LastFrame!, cpu = rt.surface!;
        int bad = 0;
        for (int i = 0; i < cpu.Pixels.Length; i++)
        {
            Color32 a = PixelSurface.Unpack(gpu.Pixels[i]), b = PixelSurface.Unpack(cpu.Pixels[i]);
            if (Math.Abs(a.r - b.r) > 4 || Math.Abs(a.g - b.g) > 4 || Math.Abs(a.b - b.b) > 4)
            {
                bad++;
            }
        }
        // Quad edges may fall on either side of a pixel centre; inside, colours agree to a few levels.
        Assert.True(bad < cpu.Pixels.Length * 0.03, $"{name}: {bad} pixels differ");
    }
}
