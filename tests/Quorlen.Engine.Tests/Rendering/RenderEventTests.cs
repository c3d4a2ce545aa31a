/*
 * Checks which messages drawing sends and which pixels it leaves, by comparing a shared list of
 * strings and sampled colours with expected values. The nested behaviours append to that list,
 * which a test hands them after adding them to a camera or sprite. Two tests draw through
 * SceneRasterizer.RenderFrame, one blits through a material into a render texture, and one relies
 * on the host's Step alone.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

/// <summary>Drawing messages, image effects and visibility events, on the rasterizer and headless.</summary>
public sealed class RenderEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the host and the list start fresh. The
    /// columns and view edges used below depend on this 40 by 20 size.
    /// </summary>
    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = 40, ScreenHeight = 20 });
    private readonly List<string> _heard = [];

    public void Dispose() => _host.Dispose();

    private sealed class CameraListener : MonoBehaviour
    {
        /// <summary>
        /// Must be assigned before a frame runs: the ! quiets the compiler but does not check, so a
        /// message arriving while this is null would throw.
        /// </summary>
        public List<string>? Heard;

        private void OnPreCull() => Heard!.Add("PreCull " + Camera.current?.name);
        private void OnPreRender() => Heard!.Add("PreRender");
        private void OnPostRender() => Heard!.Add("PostRender");
        private void OnRenderObject() => Heard!.Add("RenderObject " + name);
    }

    private sealed class ObjectListener : MonoBehaviour
    {
        public List<string>? Heard;

        /// <summary>
        /// Camera.current is read while the message is handled, so the entry records which camera
        /// the object is about to be drawn for.
        /// </summary>
        private void OnWillRenderObject() => Heard!.Add("WillRender " + name + " for " + Camera.current?.name);
        private void OnBecameVisible() => Heard!.Add("Visible " + name);
        private void OnBecameInvisible() => Heard!.Add("Invisible " + name);
    }

    private sealed class Effect : MonoBehaviour
    {
        public Material? Material;
        public List<string>? Heard;

        private void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // A null destination marks the last effect of the chain, which writes to the screen;
            // an effect before it gets a texture to fill for its successor.
            Heard?.Add($"Image {name} {source.width}x{source.height} into {(destination is null ? "screen" : destination.name)}");
            global::Quorlen.Engine.Graphics.Blit(source, destination, Material!);
        }
    }

    // A camera 10 units a screen height (2 pixels a unit), looking at the origin.
    private static Camera MakeCamera(string name, Color background)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera c = go.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = 5f;
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = background;
        return c;
    }

    private static SpriteRenderer Square(string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        // 4 texture pixels at 2 per unit give a square of 2 by 2 units, which MakeCamera's scale
        // turns into 4 by 4 screen pixels.
        r.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 2f);
        r.color = color;
        return r;
    }

    [Fact]
    public void A_camera_pass_sends_its_messages_in_drawing_order()
    {
        Camera camera = MakeCamera("Main", Color.black);
        camera.gameObject.AddComponent<CameraListener>().Heard = _heard;
        Square("Dot", Vector3.zero, Color.red).gameObject.AddComponent<ObjectListener>().Heard = _heard;
        // This step uses up the Visible event of the newly seen sprite and the clearing drops it,
        // so the list below holds the messages of one rendered frame.
        _host.Step();
        _heard.Clear();

        new SceneRasterizer().RenderFrame();

        Assert.Equal(["PreCull Main", "WillRender Dot for Main", "PreRender", "RenderObject Main", "PostRender"], _heard);
    }

    [Fact]
    public void Image_effects_chain_in_component_order_and_the_last_fills_the_viewport()
    {
        Camera camera = MakeCamera("Main", Color.blue);
        // The right half of the screen is a viewport of 20 by 20 pixels starting at column 20,
        // hence the source size both effects report.
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Square("Dot", Vector3.zero, Color.red);
        var copy = new Material(Shader.Find("Unlit/Texture")!);
        camera.gameObject.AddComponent<Effect>().Heard = _heard;
        camera.GetComponent<Effect>()!.Material = copy;
        Effect second = camera.gameObject.AddComponent<Effect>();
        second.Heard = _heard;
        second.Material = copy;
        PixelSurface screen = GraphicsDevice.Current.ScreenSurface;
        // Green marks what the camera must leave alone; an effect that spills out of the viewport
        // would overwrite it.
        screen.Pixels.Fill(PixelSurface.Pack(Color.green));

        new SceneRasterizer().RenderFrame();

        Assert.Equal(["Image Main 20x20 into TempBuffer", "Image Main 20x20 into screen"], _heard);
        // Column 5 lies left of the viewport and stays green. Column 21 is inside it but shows
        // background. Column 30 is the viewport's middle, where the red square covers columns 28
        // to 31.
        Assert.Equal(new Color32(0, 255, 0, 255), PixelSurface.Unpack(screen.Row(10)[5]));
        Assert.Equal(new Color32(0, 0, 255, 255), PixelSurface.Unpack(screen.Row(10)[21]));
        Assert.Equal(new Color32(255, 0, 0, 255), PixelSurface.Unpack(screen.Row(10)[30]));
    }

    [Fact]
    public void The_radial_blur_keeps_its_centre_and_smears_towards_it()
    {
        var texture = new Texture2D(10, 1, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        texture.SetPixels32([.. Enumerable.Range(0, 10).Select(i => i < 5 ? new Color32(0, 0, 0, 255) : new Color32(250, 250, 250, 255))]);
        texture.Apply();
        var target = new RenderTexture(10, 1, 0);
        var blur = new Material(Shader.Find(RadialBlurShader.ShaderName)!);
        // An x of 0.55 is the middle of pixel 5, (5 + 0.5) / 10, which is the first white one.
        blur.SetVector("_BlurCenter", new Vector4(0.55f, 0.5f, 0f, 0f));

        blur.SetFloat("_BlurFactor", 0f);
        global::Quorlen.Engine.Graphics.Blit(texture, target, blur);
        // Copied out now because the second blit overwrites the same target.
        Color32[] sharp = [.. target.surface!.Pixels.ToArray().Select(PixelSurface.Unpack)];
        blur.SetFloat("_BlurFactor", 10f);
        global::Quorlen.Engine.Graphics.Blit(texture, target, blur);
        Color32[] blurred = [.. target.surface!.Pixels.ToArray().Select(PixelSurface.Unpack)];

        Assert.Equal([0, 0, 0, 0, 0, 250, 250, 250, 250, 250], sharp.Select(c => (int)c.r));
        // At full reach every pixel's samples run to the centre: the black ones on its left pick up
        // white, the white ones on its right meet only white.
        Assert.Equal(250, blurred[5].r);
        Assert.Equal(250, blurred[9].r);
        Assert.InRange((int)blurred[0].r, 1, 249);
        Assert.InRange((int)blurred[4].r, 1, 249);
    }

    [Fact]
    public void Visibility_follows_the_view_layers_and_enabling_headless_too()
    {
        Camera camera = MakeCamera("Main", Color.black);
        SpriteRenderer dot = Square("Dot", Vector3.zero, Color.red);
        dot.gameObject.AddComponent<ObjectListener>().Heard = _heard;
        // Rows build on the state left by the rows before them, so their order matters. The view
        // spans x -10 to 10: at 30 the square is outside, at 10.5 it reaches from 9.5 to 11.5 and
        // still shows. Masking out layer 5 sends nothing until the object moves to that layer.
        var steps = new (string What, Action Change, string[] Heard, bool Visible)[]
        {
            ("first frame", () => { }, ["Visible Dot"], true),
            ("still there", () => { }, [], true),
            ("moved off the view", () => dot.transform.position = new Vector3(30f, 0f, 0f), ["Invisible Dot"], false),
            ("half back in", () => dot.transform.position = new Vector3(10.5f, 0f, 0f), ["Visible Dot"], true),
            ("layer culled", () => camera.cullingMask = ~(1 << 5), [], true),
            ("on the culled layer", () => dot.gameObject.layer = 5, ["Invisible Dot"], false),
            ("layer back", () => dot.gameObject.layer = 0, ["Visible Dot"], true),
            ("renderer off", () => dot.enabled = false, ["Invisible Dot"], false),
            ("renderer on", () => dot.enabled = true, ["Visible Dot"], true),
            ("no sprite", () => dot.sprite = null, ["Invisible Dot"], false),
        };
        foreach ((string what, Action change, string[] heard, bool visible) in steps)
        {
            _heard.Clear();
            change();
            _host.Step();
            // Comparing the whole sequence also catches repeats: an empty list demands silence
            // while visibility stays the same.
            Assert.True(heard.SequenceEqual(_heard), what + ": " + string.Join(", ", _heard));
            Assert.True(visible == dot.isVisible, what);
        }
    }
}
