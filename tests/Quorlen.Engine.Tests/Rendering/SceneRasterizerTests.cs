/*
 * Renders one small scene in software and checks the pixels, once against a stored reference
 * picture and once through a saved screenshot. BuildScene sets up the camera and objects for both
 * tests; its argument decides whether the camera draws into a render texture or the host's 64 by
 * 48 screen. Both tests read the picture back through PNG, so encoding and decoding are exercised
 * too. Changing the scene means renewing the reference and the pixel checks.
 */
using System.Runtime.CompilerServices;
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

public sealed class SceneRasterizerTests : IDisposable
{
    // Pixels may differ from the reference by this much per channel (rounding of the blend paths).
    private const int Tolerance = 2;

    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = 64, ScreenHeight = 48 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The compiler fills in "here" with the path of this source file, so the fixture is found in
    /// the source tree and not in the build output. Callers must leave that argument out, and the
    /// sources must be present where the test runs.
    /// </summary>
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", name);

    // A camera over 6.4 x 4.8 units (10 pixels per unit), a flipped checker sprite, a green quad
    // behind it, a half-transparent blue sprite over the quad and a line from yellow to magenta.
    private static Camera BuildScene(RenderTexture? target)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 2.4f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        cam.targetTexture = target;

        var checker = new Texture2D(16, 16, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[256];
        for (int i = 0; i < 256; i++)
        {
            int x = i % 16, y = i / 16;
            // Cells are 4 by 4 pixels, red where the cell numbers add up to an even value: x 5, y
            // 2 gives 1 + 0, so white. The cell at x and y 0 is black, which breaks the symmetry
            // and lets the picture show where the flip has put it.
            pixels[i] = x < 4 && y < 4 ? new Color32(0, 0, 0, 255) : ((x / 4) + (y / 4)) % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 255);
        }
        checker.SetPixels32(pixels);
        checker.Apply();
        var spriteGo = new GameObject("checker");
        spriteGo.transform.position = new Vector3(-1.5f, 0.5f, 0);
        SpriteRenderer sr = spriteGo.AddComponent<SpriteRenderer>();
        // 16 pixels at 10 per unit match the camera's scale, so a texture pixel covers one screen
        // pixel.
        sr.sprite = Sprite.Create(checker, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 10f);
        sr.flipX = true;

        var quadGo = new GameObject("quad");
        quadGo.transform.position = new Vector3(1.2f, -0.8f, 1f);
        var mesh = new Mesh
        {
            vertices = [new(-0.6f, -0.4f, 0), new(-0.6f, 0.4f, 0), new(0.6f, 0.4f, 0), new(0.6f, -0.4f, 0)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        quadGo.AddComponent<MeshFilter>().sharedMesh = mesh;
        quadGo.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.green };

        var glassGo = new GameObject("glass");
        glassGo.transform.position = new Vector3(1.5f, -1f, 0);
        SpriteRenderer glass = glassGo.AddComponent<SpriteRenderer>();
        glass.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f);
        glass.color = new Color(0, 0, 1, 0.5f);
        glass.sortingOrder = 1;

        var lineGo = new GameObject("line");
        LineRenderer line = lineGo.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, -2, 0), new Vector3(3, 2, 0)]);
        line.startWidth = line.endWidth = 0.3f;
        line.startColor = Color.yellow;
        line.endColor = Color.magenta;
        return cam;
    }

    [Fact]
    public void A_scene_renders_as_the_reference_picture()
    {
        var rt = new RenderTexture(64, 48, 16);
        Camera cam = BuildScene(rt);
        cam.Render();
        var actual = new Texture2D(1, 1);
        Assert.True(actual.LoadImage(PngFiles.Encode(rt.surface!)));
        // Setting this variable to 1 rewrites the reference from the current output. The
        // comparison below then checks the picture against itself, so look at the new file and run
        // again without the variable.
        if (Environment.GetEnvironmentVariable("QUORLEN_WRITE_FIXTURE") == "1")
        {
            File.WriteAllBytes(Fixture("scene_basic.png"), PngFiles.Encode(rt.surface!));
        }
        var expected = new Texture2D(1, 1);
        Assert.True(expected.LoadImage(File.ReadAllBytes(Fixture("scene_basic.png"))));
        // Sizes are compared first because the count below uses one index for both arrays.
        Assert.Equal((expected.width, expected.height), (actual.width, actual.height));
        Color32[] a = actual.GetPixels32(), e = expected.GetPixels32();
        int bad = Enumerable.Range(0, a.Length).Count(i =>
            System.Math.Abs(a[i].r - e[i].r) > Tolerance || System.Math.Abs(a[i].g - e[i].g) > Tolerance || System.Math.Abs(a[i].b - e[i].b) > Tolerance || System.Math.Abs(a[i].a - e[i].a) > Tolerance);
        // A difference of 2 in a channel passes and 3 does not; alpha counts like the colours.
        Assert.True(bad == 0, $"{bad} pixels differ from the reference by more than {Tolerance}");
    }

    [Fact]
    public void A_headless_frame_is_saved_as_png_through_a_temporary_file()
    {
        // With no target texture the camera draws to the screen, which gives the picture its 64 by
        // 48 size.
        BuildScene(null);
        string path = Path.Combine(_host.Root, "shots", "frame.png");
        new SceneRasterizer().SaveScreenshot(path);
        // The temporary file must be gone once the save returns, leaving the finished picture
        // under its real name.
        Assert.False(File.Exists(path + ".tmp"));
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((64, 48), (t.width, t.height));
        // The top-left corner shows the background colour; the quad's middle shows through blue glass.
        Assert.Equal(new Color32(51, 76, 102, 255), (Color32)t.GetPixel(0, 47));
        // At 10 pixels per unit from the centre (32, 24), the quad covers x 38 to 50 and y 12 to
        // 20, the glass x 42 to 52 and y 9 to 19, so (44, 14) lies in both. Half blue over green
        // gives about (0, 128, 128), well within the limits.
        Color32 mixed = (Color32)t.GetPixel(44, 14);
        Assert.True(mixed.b > 100 && mixed.g > 100 && mixed.r < 20, mixed.ToString());
    }
}
