/*
 * Draws the same scene twice, through a Raylib window and through SceneRasterizer, and requires
 * the two pictures to agree within a small share of pixels. A test opens the window, attaches it
 * to the host, builds a camera and checkered sprites, then steps the host once; the window's
 * LastFrame is then compared with a fresh rasterizer frame of the unchanged scene. SoftwareDraws
 * tells which path drew: zero where GLSL twins are expected, above zero for the inverting shader
 * defined at the end. Single pixels are probed too, since two equally wrong frames would still
 * match.
 */
using Quorlen.Engine.Rendering;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib.Tests;

/// <summary>The GLSL twins of the mask and blur programs, and camera image effects, against the rasterizer.</summary>
[Trait("Category", "Window")]
public sealed class WindowTwinTests : IDisposable
{
    private const int Size = 128;
    /// <summary>
    /// The host's screen has the window's size, because Mismatch only accepts surfaces of equal
    /// dimensions.
    /// </summary>
    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = Size, ScreenHeight = Size });
    private RaylibWindow? _window;

    public void Dispose()
    {
        // The host goes first, while the window attached to it still exists. The window is null
        // when Open failed or was never reached.
        _host.Dispose();
        _window?.Dispose();
    }

    [WindowFact]
    public void Masked_sprites_draw_through_their_twins_as_their_programs_do()
    {
        RaylibWindow w = Open();
        Camera();
        // World clip: the sprite is turned, the rectangle stays upright.
        Material world = new(Shader.Find(SpriteMaskShader.WorldName)!);
        world.SetFloat("_MaskType", 2f);
        // Left, bottom, right and top in world units: the probe at x = -0.4 lies inside, while x =
        // -0.2 is past the right edge at -0.25.
        world.SetVector("_MaskClip", new Vector4(-0.55f, -0.1f, -0.25f, 0.45f));
        Checkered(new Vector3(-0.32f, 0.3f, 0f), 25f, world);
        // Type 0 clips nothing, whatever the rectangle.
        Material none = new(Shader.Find(SpriteMaskShader.WorldName)!);
        // The rectangle is empty and _MaskType keeps its default, so any clipping here would turn
        // the probe at (0.45, 0.3) into background.
        none.SetVector("_MaskClip", new Vector4(0f, 0f, 0f, 0f));
        Checkered(new Vector3(0.32f, 0.3f, 0f), 0f, none);
        // Renderer space: the mask's axes are turned 20 degrees from the sprite's.
        SpriteRenderer b = Checkered(new Vector3(0f, -0.3f, 0f), 30f, new Material(Shader.Find(SpriteMaskShader.LocalName)!));
        var block = new MaterialPropertyBlock();
        // The values come from the renderer's property block and not from the material, so this
        // also covers per-renderer overrides reaching the twin.
        block.SetVector("_MaskClip", new Vector4(-0.12f, -0.15f, 0.15f, 0.1f));
        block.SetFloat("_Rotation", 20f);
        b.SetPropertyBlock(block);
        _host.Step();

        PixelSurface cpu = new SceneRasterizer().RenderFrame();
        PixelSurface gpu = w.LastFrame!;
        // A channel may be off by 8 levels, and fewer than 3% of the 16384 pixels, at most 491,
        // may be off by more. That leaves room for edge pixels the two renderers cover
        // differently.
        double off = Mismatch(gpu, cpu, 8);
        Assert.True(off < 0.03, "GPU and CPU frames differ in " + off.ToString("P1"));
        Assert.Equal(0, w.SoftwareDraws);
        Color32 background = new(0, 0, 0, 255);
        // Inside a's clip, and beside it where the sprite still lies but the clip does not.
        Assert.NotEqual(background, AtWorld(gpu, -0.4f, 0.3f));
        Assert.Equal(background, AtWorld(gpu, -0.2f, 0.3f));
        Assert.NotEqual(background, AtWorld(gpu, 0.45f, 0.3f));
        Assert.NotEqual(background, AtWorld(gpu, 0f, -0.3f));
        // The point is about 0.19 from the sprite's centre, less than its half side of 0.2, so the
        // sprite covers it at any angle and only the mask can make it background.
        Assert.Equal(background, AtWorld(gpu, 0.15f, -0.42f));
    }

    [WindowFact]
    public void A_camera_blur_runs_on_the_gpu_as_on_the_rasterizer()
    {
        RaylibWindow w = Open();
        Camera camera = Camera();
        var blur = new Material(Shader.Find(RadialBlurShader.ShaderName)!);
        blur.SetFloat("_BlurFactor", 3f);
        blur.SetVector("_BlurCenter", new Vector4(0.4f, 0.6f, 0f, 0f));
        // The effect sits on the camera's own object, where its OnRenderImage receives that
        // camera's picture.
        camera.gameObject.AddComponent<BlitEffect>().Material = blur;
        Checkered(new Vector3(-0.2f, 0.1f, 0f), 10f, SpriteRenderer.DefaultSpriteMaterial);
        Checkered(new Vector3(0.3f, -0.3f, 0f), -20f, SpriteRenderer.DefaultSpriteMaterial);
        _host.Step();

        PixelSurface cpu = new SceneRasterizer().RenderFrame();
        PixelSurface gpu = w.LastFrame!;
        double off = Mismatch(gpu, cpu, 8);
        Assert.True(off < 0.03, "GPU and CPU frames differ in " + off.ToString("P1"));
        Assert.Equal(0, w.SoftwareDraws);
        // Far from the centre the checker's squares smear into grey between their colours.
        Color32 smeared = AtWorld(gpu, 0.45f, -0.45f);
        // The bounds shut out both the 255 of a pure white square and the 0 of the background.
        Assert.InRange(smeared.g, 60, 230);
    }

    [WindowFact]
    public void An_effect_material_without_a_twin_is_blitted_by_the_rasterizer()
    {
        // Registration comes before Shader.Find, which looks the program up by name.
        ShaderRegistry.Register(new InvertShader());
        RaylibWindow w = Open();
        Camera camera = Camera();
        camera.gameObject.AddComponent<BlitEffect>().Material = new Material(Shader.Find(InvertShader.ShaderName)!);
        Checkered(Vector3.zero, 0f, SpriteRenderer.DefaultSpriteMaterial);
        _host.Step();

        PixelSurface cpu = new SceneRasterizer().RenderFrame();
        Assert.True(Mismatch(w.LastFrame!, cpu, 6) < 0.03);
        // The sprite reaches only 0.2 from the origin, so this corner is black background that the
        // effect turns white. Without the effect it would stay black in both frames and the
        // comparison alone would pass.
        Assert.Equal(new Color32(255, 255, 255, 255), AtWorld(w.LastFrame!, 0.55f, 0.55f));
        Assert.True(w.SoftwareDraws > 0);
    }

    private RaylibWindow Open()
    {
        _window = RaylibWindow.TryOpen(new WindowSettings { Width = Size, Height = Size, VSync = false }, out string? why);
        // TryOpen reports failure by a null window and a reason; the reason becomes the
        // assertion's message, and Attach is not reached.
        Assert.True(_window is not null, why);
        _window.Attach(_host.Host);
        return _window;
    }

    // 100 pixels a unit, the origin in the middle, black behind.
    private static Camera Camera()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        // The orthographic size is half the view's height: 128 / 200 = 0.64, so 1.28 units span
        // 128 pixels. AtWorld repeats this figure and must change with it.
        camera.orthographicSize = Size / 200f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        return camera;
    }

    // A 0.4-unit square of a 4 x 4 checker, turned by the angle.
    private static SpriteRenderer Checkered(Vector3 position, float angle, Material material)
    {
        var go = new GameObject("Sprite");
        go.transform.position = position;
        go.transform.rotation = Quaternion.Euler(0f, 0f, angle);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        var px = new Color32[16];
        for (int i = 0; i < 16; i++)
        {
            // Squares alternate by column plus row: i = 4 gives 0 + 1, green, and i = 5 gives 1 +
            // 1, white. Neither colour is black, so a covered pixel cannot pass for background.
            px[i] = ((i % 4) + (i / 4)) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(40, 200, 90, 255);
        }
        t.SetPixels32(px);
        t.Apply();
        // 4 texels at 10 per unit make the 0.4-unit side, and the pivot in the middle makes
        // position the centre of the turn.
        sprite.sprite = Sprite.Create(t, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 10f);
        sprite.sharedMaterial = material;
        return sprite;
    }

    private static Color32 AtWorld(PixelSurface s, float x, float y)
    {
        // Shifts the origin to the lower left corner and scales to pixels, so world (0, 0) is
        // column 64 of row 64, rows counting upwards. Coordinates must stay from -0.64 up to but
        // not including 0.64.
        int px = (int)((x + (Size / 200f)) * 100f), py = (int)((y + (Size / 200f)) * 100f);
        return PixelSurface.Unpack(s.Row(py)[px]);
    }

    private static double Mismatch(PixelSurface a, PixelSurface b, int tolerance)
    {
        // One index walks both pixel arrays below, which needs equal sizes.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int bad = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            Color32 p = PixelSurface.Unpack(a.Pixels[i]), q = PixelSurface.Unpack(b.Pixels[i]);
            // One channel beyond the tolerance makes the whole pixel bad, counted once. Alpha is
            // not compared.
            if (Math.Abs(p.r - q.r) > tolerance || Math.Abs(p.g - q.g) > tolerance || Math.Abs(p.b - q.b) > tolerance)
            {
                bad++;
            }
        }
        return (double)bad / a.Pixels.Length;
    }

    private sealed class BlitEffect : MonoBehaviour
    {
        /// <summary>
        /// Must be set before the host steps, as the blit passes it on without a null check.
        /// </summary>
        public Material? Material;

        private void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material!);
    }

    /// <summary>A fragment program the window has no GLSL for: the picture's colours inverted.</summary>
    private sealed class InvertShader : FragmentShader
    {
        public const string ShaderName = "Tests/Invert";
        private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");

        public InvertShader()
            : base(ShaderName) => DeclareTexture("_MainTex");

        public override RenderState DefaultState
        {
            get
            {
                RenderState s = RenderState.Opaque;
                // The blit has to cover the whole target whatever depth is there, and leave that
                // depth alone.
                s.ZTest = CompareFunction.Always;
                s.ZWrite = false;
                return s;
            }
        }

        public override FragmentPass CreatePass() => new Pass();

        private sealed class Pass : FragmentPass
        {
            /// <summary>
            /// Filled by Bind and read by Shade, so a pass must be bound before it shades.
            /// </summary>
            private TextureSampler _texture;

            public override FragmentInputs Inputs => FragmentInputs.Uv;

            public override void Bind(in MaterialProperties properties, RenderState defaults)
            {
                base.Bind(properties, defaults);
                _texture = properties.GetSampler(s_mainTex);
            }

            public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
            {
                for (int i = 0; i < fragments.Length; i++)
                {
                    Vec4 c = _texture.Sample(fragments[i].Uv);
                    // Black (0, 0, 0) becomes white (1, 1, 1); alpha is forced to 1 rather than
                    // inverted, which would make an opaque picture transparent.
                    colors[i] = new Vec4(1f - c.X, 1f - c.Y, 1f - c.Z, 1f);
                }
            }
        }
    }
}
