/*
 * Compares frames drawn by the real window with the same drawing done by the software rasterizer.
 * A test calls Open, which attaches the window to the test host, then adds a Drawing handler or
 * builds scene objects, and _host.Step() draws a frame that is read back through LastFrame. The
 * CPU picture comes from OnCpu, SceneRasterizer or CanvasRendering, and Mismatch gives the share
 * of pixels that differ. Other tests watch the window's upload and resource counters. Shaders
 * defined at the end of the class cover programs with and without a GLSL version.
 */
using Quorlen.Engine.Rendering;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib.Tests;

[Trait("Category", "Window")]
public sealed class WindowRenderTests : IDisposable
{
    /// <summary>
    /// The host screen, the default window and the CPU target share this size, so one design pixel
    /// is one window pixel and the frames can be compared index by index.
    /// </summary>
    private const int Size = 64;
    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = Size, ScreenHeight = Size });
    private RaylibWindow? _window;

    /// <summary>
    /// The host goes first, since the window is attached to it. The window is null if opening
    /// failed, and one test has already disposed it, so a second Dispose must do no harm.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _window?.Dispose();
    }

    private RaylibWindow Open(int width = Size, int height = Size)
    {
        // VSync is off so that a step does not wait for the display; the reason for a failure
        // becomes the assertion message.
        _window = RaylibWindow.TryOpen(new WindowSettings { Width = width, Height = height, VSync = false }, out string? why);
        Assert.True(_window is not null, why);
        _window.Attach(_host.Host);
        return _window;
    }

    /// <summary>
    /// Surface rows run from the bottom up while the tests count from the top: in a 64-pixel frame,
    /// 12 from the top is row 51.
    /// </summary>
    private static Color32 At(PixelSurface s, int x, int yFromTop) => PixelSurface.Unpack(s.Row(s.Height - 1 - yFromTop)[x]);

    /// <summary>
    /// Colour a is on the left edge and b on the right, so colours blend horizontally. The v
    /// coordinate is 1 at y0, which puts the top of the texture at the smaller y and keeps it
    /// upright where y runs down.
    /// </summary>
    private static Mesh Quad(float x0, float y0, float x1, float y1, Color a, Color b) => new()
    {
        vertices = [new(x0, y0, 0f), new(x1, y0, 0f), new(x1, y1, 0f), new(x0, y1, 0f)],
        uv = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
        colors = [a, b, b, a],
        triangles = [0, 1, 2, 2, 3, 0],
    };

    private static Texture2D Checker()
    {
        // Point filtering keeps texel edges hard, so the two renderers cannot differ by how they
        // smooth them.
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        var px = new Color32[16];
        for (int i = 0; i < 16; i++)
        {
            // The half-transparent texels exercise blending. Because the side is even, mirroring
            // the pattern along one axis swaps its two colours, so a picture flipped by mistake
            // shows up in a comparison.
            px[i] = ((i % 4) + (i / 4)) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(40, 200, 90, 128);
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // The same draws through the software rasterizer, for comparison.
    private static PixelSurface OnCpu(Color clear, params (Mesh Mesh, Material Material)[] draws)
    {
        var rt = new RenderTexture(Size, Size, 0);
        // The active target and the matrix stack are global state, so both are put back at the
        // end; otherwise later drawing would land in this texture.
        RenderTexture.active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        GL.Clear(true, true, clear);
        foreach ((Mesh mesh, Material material) in draws)
        {
            // SetPass selects the material that the following DrawMeshNow uses, so it must come
            // first for each mesh.
            material.SetPass(0);
            Graphics.DrawMeshNow(mesh, Matrix4x4.identity);
        }
        GL.PopMatrix();
        RenderTexture.active = null;
        return rt.surface!;
    }

    /// <summary>
    /// Returns the fraction of pixels in which red, green or blue differs by more than the
    /// tolerance, in levels of 255. Alpha is ignored, and a pixel counts once however many channels
    /// are off. At 64 x 64, a limit of 0.03 allows 122 of the 4096 pixels.
    /// </summary>
    private static double Mismatch(PixelSurface a, PixelSurface b, int tolerance)
    {
        // Both surfaces are read with the same index, so their sizes have to agree first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int bad = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            Color32 p = PixelSurface.Unpack(a.Pixels[i]), q = PixelSurface.Unpack(b.Pixels[i]);
            if (Math.Abs(p.r - q.r) > tolerance || Math.Abs(p.g - q.g) > tolerance || Math.Abs(p.b - q.b) > tolerance)
            {
                bad++;
            }
        }
        return (double)bad / a.Pixels.Length;
    }

    [WindowFact]
    public void The_gpu_frame_matches_the_rasterizer()
    {
        RaylibWindow w = Open();
        Mesh gradient = Quad(4f, 6f, 60f, 40f, Color.red, Color.blue);
        // Overlaps the lower part of the gradient, so its transparent texels blend with colours
        // already drawn and the draw order matters.
        Mesh textured = Quad(16f, 24f, 48f, 58f, Color.white, new Color(1f, 1f, 0.5f, 0.8f));
        var unlit = new Material(Shader.Find("UI/Default")!);
        var sprites = new Material(Shader.Find("Sprites/Default")!) { mainTexture = Checker() };
        var clear = new Color(0.2f, 0.3f, 0.4f, 1f);
        w.Drawing += p =>
        {
            p.Clear(clear);
            p.UseDesignPixels();
            p.DrawMesh(gradient, Matrix4x4.identity, unlit);
            p.DrawMesh(textured, Matrix4x4.identity, sprites);
        };
        _host.Step();
        PixelSurface cpu = OnCpu(clear, (gradient, unlit), (textured, sprites));
        // Edges may fall on either side of a pixel centre; inside, colours agree to a few levels.
        Assert.True(Mismatch(w.LastFrame!, cpu, 6) < 0.03, "GPU and CPU frames differ in " + Mismatch(w.LastFrame!, cpu, 6).ToString("P1"));
        // This point lies in the gradient, above the textured quad and away from any edge, so here
        // the colours must agree exactly.
        Assert.Equal(At(cpu, 32, 12), At(w.LastFrame!, 32, 12));
    }

    /// <summary>
    /// No Drawing handler is added: the window has to find and draw the camera's scene by itself
    /// during the step.
    /// </summary>
    [WindowFact]
    public void A_camera_scene_matches_the_scene_rasterizer()
    {
        RaylibWindow w = Open();
        var cameraGo = new GameObject("Camera");
        cameraGo.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraGo.AddComponent<Camera>();
        camera.orthographic = true;
        // Half the view height is 1 unit, so 64 pixels show 2 units and one unit is 32 pixels.
        camera.orthographicSize = 1f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        var quadGo = new GameObject("Quad");
        quadGo.AddComponent<MeshFilter>().sharedMesh = Quad(-0.9f, -0.9f, 0.9f, 0.2f, Color.red, Color.green);
        quadGo.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("UI/Default")!);
        var spriteGo = new GameObject("Sprite");
        spriteGo.transform.position = new Vector3(0.3f, 0.4f, 0f);
        spriteGo.transform.rotation = Quaternion.Euler(0f, 0f, 20f);
        SpriteRenderer sprite = spriteGo.AddComponent<SpriteRenderer>();
        // Four texels at 8 per unit make half a unit, or 16 pixels before rotation.
        sprite.sprite = Sprite.Create(Checker(), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 8f);
        // The sprite goes over the quad and the line, with order 2, over both; all three lie at
        // the same depth, so the order decides. The flip is visible because mirroring swaps the
        // checker's colours.
        sprite.sortingOrder = 1;
        sprite.flipX = true;
        LineRenderer line = new GameObject("Line").AddComponent<LineRenderer>();
        line.sharedMaterial = new Material(Shader.Find("UI/Default")!);
        line.positionCount = 2;
        line.SetPositions([new Vector3(-0.8f, 0.8f, 0f), new Vector3(0.8f, 0.5f, 0f)]);
        line.startWidth = line.endWidth = 0.1f;
        line.sortingOrder = 2;
        _host.Step();
        // Rendered after the step with nothing changed in between, so both renderers see the same
        // scene.
        PixelSurface cpu = new SceneRasterizer().RenderFrame();
        double off = Mismatch(w.LastFrame!, cpu, 6);
        Assert.True(off < 0.03, "GPU and CPU frames differ in " + off.ToString("P1"));
    }

    [WindowFact]
    public void A_shader_without_a_glsl_twin_is_drawn_by_the_rasterizer()
    {
        // The shader has to be registered before Shader.Find can return it by name.
        ShaderRegistry.Register(new StripesShader());
        RaylibWindow w = Open();
        Mesh quad = Quad(8f, 8f, 56f, 56f, Color.white, Color.white);
        var striped = new Material(Shader.Find(StripesShader.ShaderName)!);
        w.Drawing += p =>
        {
            p.Clear(Color.black);
            p.UseDesignPixels();
            p.DrawMesh(quad, Matrix4x4.identity, striped);
        };
        _host.Step();
        PixelSurface cpu = OnCpu(Color.black, (quad, striped));
        // The limits are tighter than elsewhere because the same C# program colours both pictures.
        Assert.True(Mismatch(w.LastFrame!, cpu, 2) < 0.01);
        // This corner is outside the quad, so the clear colour must survive when the rasterizer's
        // result is put into the window.
        Assert.Equal(new Color32(0, 0, 0, 255), At(w.LastFrame!, 2, 2));
    }

    [WindowFact]
    public void A_shader_with_a_glsl_twin_is_drawn_by_its_twin_with_its_properties()
    {
        ShaderRegistry.Register(new TintedTwinShader());
        RaylibWindow w = Open();
        // The right edge is half transparent, so the vertex alpha has to reach the blend in both
        // versions.
        Mesh quad = Quad(8f, 8f, 56f, 56f, Color.white, new Color(1f, 1f, 1f, 0.5f));
        var tinted = new Material(Shader.Find(TintedTwinShader.ShaderName)!) { mainTexture = Checker() };
        tinted.SetColor("_Tint", new Color(1f, 0.5f, 0.25f, 1f));
        tinted.SetFloat("_Gain", 0.8f);
        // A scale of 2 takes the coordinates up to 2, so the texture is tiled twice each way and
        // the shader must apply _MainTex_ST.
        tinted.SetTextureScale("_MainTex", new Vector2(2f, 2f));
        w.Drawing += p =>
        {
            p.Clear(new Color(0.1f, 0.2f, 0.3f, 1f));
            p.UseDesignPixels();
            p.DrawMesh(quad, Matrix4x4.identity, tinted);
        };
        // Read after opening, so that uploads made while the window starts are not counted.
        long uploads = w.Textures.Uploads;
        _host.Step();
        PixelSurface cpu = OnCpu(new Color(0.1f, 0.2f, 0.3f, 1f), (quad, tinted));
        double off = Mismatch(w.LastFrame!, cpu, 6);
        Assert.True(off < 0.03, "the twin differs from its C# program in " + off.ToString("P1"));
        // Drawn on the GPU: only the texture went up, no picture of the window.
        Assert.Equal(uploads + 1, w.Textures.Uploads);
    }

    [WindowFact]
    public void Only_the_changed_rectangle_of_a_render_texture_is_uploaded()
    {
        RaylibWindow w = Open();
        var canvas = new RenderTexture(Size, Size, 0);
        var pen = new Material(Shader.Find("UI/Default")!) { color = Color.red };
        w.Drawing += p =>
        {
            p.Clear(Color.black);
            p.UseDesignPixels();
            p.DrawTexture(new Rect(0f, 0f, Size, Size), canvas, Color.white);
        };
        _host.Step();
        // The first frame has already uploaded the canvas, so from here only later changes add to
        // the count.
        long bytes = w.Textures.UploadedBytes;
        RenderTexture.active = canvas;
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        pen.SetPass(0);
        GL.Begin(GL.QUADS);
        // Covers 8 x 4 pixels, which at 4 bytes each is 128 bytes; the whole canvas would be
        // 16384.
        GL.Vertex3(10f, 20f, 0f);
        GL.Vertex3(18f, 20f, 0f);
        GL.Vertex3(18f, 24f, 0f);
        GL.Vertex3(10f, 24f, 0f);
        GL.End();
        GL.PopMatrix();
        RenderTexture.active = null;
        _host.Step();
        Assert.Equal(bytes + (8 * 4 * 4), w.Textures.UploadedBytes);
        Assert.Equal(new Color32(255, 0, 0, 255), At(w.LastFrame!, 12, 22));
        Assert.Equal(new Color32(0, 0, 0, 255), At(w.LastFrame!, 30, 22));
        // Nothing was drawn into the canvas since the last frame, so this one must upload no
        // bytes.
        _host.Step();
        Assert.Equal(bytes + (8 * 4 * 4), w.Textures.UploadedBytes);
    }

    [WindowFact]
    public void Textures_upload_when_their_version_changes_and_are_freed_when_destroyed()
    {
        RaylibWindow w = Open();
        Texture2D picture = Checker();
        w.Drawing += p =>
        {
            // A destroyed engine object tests as false, so the handler stops drawing the texture
            // once it is gone.
            if (picture)
            {
                p.DrawTexture(new Rect(0f, 0f, Size, Size), picture, Color.white);
            }
        };
        // A few frames let first-time uploads finish before the counters are read; three more with
        // an unchanged texture must add none.
        _host.RunFrames(3);
        long uploads = w.Textures.Uploads;
        int textures = w.Textures.Count;
        _host.RunFrames(3);
        Assert.Equal(uploads, w.Textures.Uploads);
        picture.SetPixel(0, 0, Color.red);
        // The pixel change reaches the window through Apply, and costs one upload.
        picture.Apply();
        _host.Step();
        Assert.Equal(uploads + 1, w.Textures.Uploads);
        EngineObject.Destroy(picture);
        // The count is checked only after two frames, since the native texture is released while
        // frames run, not by the Destroy call itself.
        _host.RunFrames(2);
        Assert.Equal(textures - 1, w.Textures.Count);
    }

    [WindowFact]
    public void The_design_area_is_letterboxed_with_black_bars()
    {
        // The 64 x 64 design area fits at scale 1 and is centred, so it covers columns 32 to 95.
        // The probes at 10 and 120 fall in the bars, which the white clear must not reach.
        RaylibWindow w = Open(128, 64);
        w.Drawing += p => p.Clear(Color.white);
        _host.Step();
        PixelSurface frame = w.LastFrame!;
        Assert.Equal((128, 64), (frame.Width, frame.Height));
        Assert.Equal(new Color32(0, 0, 0, 255), At(frame, 10, 32));
        Assert.Equal(new Color32(255, 255, 255, 255), At(frame, 64, 32));
        Assert.Equal(new Color32(0, 0, 0, 255), At(frame, 120, 32));
    }

    [WindowFact]
    public void Text_is_drawn_and_closing_frees_every_native_resource()
    {
        // The design area stays 64 x 64, so it is shown at scale 4 and the text at (2, 2) starts
        // near window pixel (8, 8).
        RaylibWindow w = Open(256, 256);
        string wrapped = "";
        var widths = new List<float>();
        w.Drawing += p =>
        {
            p.Clear(Color.black);
            p.UseDesignPixels();
            p.DrawText("Hello", new Vector2(2f, 2f), 24f, Color.white);
            // Wrapping and measuring need the painter, so they happen inside the handler and the
            // results are kept for checking after the step.
            wrapped = p.WrapText("one two three four five", 12f, 40f);
            widths.AddRange(wrapped.Split('\n').Select(line => p.MeasureText(line, 12f).x));
        };
        _host.Step();
        // Samples a grid over the top left 120 x 40 window pixels; one bright sample is enough to
        // prove that text was drawn.
        Assert.Contains(Enumerable.Range(0, 30).SelectMany(x => Enumerable.Range(0, 20).Select(y => At(w.LastFrame!, x * 4, y * 2))), c => c.r > 128);
        Assert.True(wrapped.Split('\n').Length >= 3, wrapped);
        Assert.All(widths, width => Assert.InRange(width, 1f, 40f));
        Assert.True(w.NativeResourceCount > 0);
        // A frame with an alert on screen is drawn before closing, so whatever the notice
        // allocates must be freed too.
        w.Notices.ShowAlert("Saved");
        _host.Step();
        w.Dispose();
        Assert.Equal(0, w.NativeResourceCount);
    }

    [WindowFact]
    public void Canvases_match_their_cpu_drawing_and_captures_read_the_window()
    {
        // The window is twice as wide as the design area, so a capture that included the bars
        // would have the wrong size.
        RaylibWindow w = Open(128, 64);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<UI.Canvas>();
        var imageGo = new GameObject("Image", typeof(RectTransform));
        imageGo.transform.SetParent(canvasGo.transform, false);
        UI.Image image = imageGo.AddComponent<UI.Image>();
        image.color = new Color(1f, 0.5f, 0f, 0.75f);
        image.rectTransform.sizeDelta = new Vector2(40f, 30f);
        var rawGo = new GameObject("Raw", typeof(RectTransform));
        rawGo.transform.SetParent(canvasGo.transform, false);
        UI.RawImage raw = rawGo.AddComponent<UI.RawImage>();
        raw.texture = Checker();
        raw.rectTransform.sizeDelta = new Vector2(16f, 16f);
        // Moves the checker to the upper left, where it covers a corner of the orange image, so
        // the order of siblings matters too.
        raw.rectTransform.anchoredPosition = new Vector2(-18f, 18f);
        w.Drawing += p => p.Clear(Color.blue);
        _host.Step();
        var cpu = new PixelSurface(Size, Size);
        // Stands for the window's blue clear, since the canvas renderer draws over what the
        // surface already holds.
        cpu.Pixels.Fill(PixelSurface.Pack(Color.blue));
        UI.CanvasRendering.Render(cpu);
        Texture2D captured = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((Size, Size), (captured.width, captured.height));
        Assert.True(Mismatch(captured.surface!, cpu, 6) < 0.03, "the canvas differs in " + Mismatch(captured.surface!, cpu, 6).ToString("P1"));
        // The centre is covered by the orange image alone: three quarters orange over blue gives
        // about (191, 96, 64). Alpha is checked apart, because a capture must be opaque even where
        // translucent colour was drawn.
        Color32 expected = At(cpu, 32, 32), actual = At(captured.surface!, 32, 32);
        Assert.Equal((expected.r, expected.g, expected.b), (actual.r, actual.g, actual.b));
        Assert.Equal(255, actual.a);
    }

    // Camera A (100 pixels a unit) shows a green canvas over a yellow sprite and under a red one by
    // sorting order; camera B draws a blue sprite over that canvas; camera C draws its magenta
    // canvas into a render texture, which an overlay shows over everything in a corner.
    [WindowFact]
    public void Camera_canvases_draw_within_their_pass_as_on_the_rasterizer()
    {
        RaylibWindow w = Open();
        // Camera A sees every layer but 8 and B only layer 8, so each sprite is drawn by one
        // camera. B clears depth only and so keeps A's picture. C has an empty mask, which leaves
        // just its canvas, and its lowest depth makes it draw first.
        Camera a = SceneCamera("A", 0f, CameraClearFlags.SolidColor, ~(1 << 8));
        a.backgroundColor = new Color(0.1f, 0.1f, 0.2f, 1f);
        Camera b = SceneCamera("B", 1f, CameraClearFlags.Depth, 1 << 8);
        Camera c = SceneCamera("C", -1f, CameraClearFlags.SolidColor, 0);
        var rt = new RenderTexture(16, 16, 16);
        c.targetTexture = rt;
        // The plane at 50 lies behind the sprites, which are 10 from the camera, so the canvas can
        // cover the yellow one only by sorting order.
        UI.Canvas canvas = CameraCanvas(a, 50f);
        Panel(canvas, Vector2.zero, new Vector2(40f, 40f), Color.green);
        Panel(CameraCanvas(c, 20f), Vector2.zero, new Vector2(100f, 100f), Color.magenta);
        // One unit is 100 pixels, so this sprite is centred 10 pixels left of and above the
        // middle, at (22, 22), wholly under the green panel.
        SquareSprite(new Vector3(-0.1f, 0.1f, 0f), -1, Color.yellow);
        SquareSprite(Vector3.zero, 1, Color.red);
        SquareSprite(new Vector3(0.12f, -0.12f, 0f), 0, Color.blue).gameObject.layer = 8;
        var overlay = new GameObject("Overlay", typeof(RectTransform)).AddComponent<UI.Canvas>();
        var rawGo = new GameObject("Raw", typeof(RectTransform));
        rawGo.transform.SetParent(overlay.transform, false);
        UI.RawImage raw = rawGo.AddComponent<UI.RawImage>();
        raw.texture = rt;
        raw.rectTransform.sizeDelta = new Vector2(10f, 10f);
        // Canvas positions count upwards from the centre, so this is (10, 54) when counted from
        // the top left.
        raw.rectTransform.anchoredPosition = new Vector2(-22f, -22f);
        _host.Step();

        PixelSurface cpu = new SceneRasterizer { DrawCanvases = true }.RenderFrame();
        // The scene pass draws the canvases that belong to cameras; the overlay has none and is
        // added last, so that it covers everything.
        UI.CanvasRendering.Render(cpu, UI.CanvasRendering.CollectDrawLists(null));
        PixelSurface gpu = w.LastFrame!;
        double off = Mismatch(gpu, cpu, 6);
        Assert.True(off < 0.03, "GPU and CPU frames differ in " + off.ToString("P1"));
        (int X, int Y, Color32 Color)[] probes =
        [
            (32, 32, new Color32(255, 0, 0, 255)),
            (22, 22, new Color32(0, 255, 0, 255)),
            (44, 44, new Color32(0, 0, 255, 255)),
            (10, 54, new Color32(255, 0, 255, 255)),
            (2, 2, new Color32(26, 26, 51, 255)),
        ];
        foreach ((int x, int y, Color32 expected) in probes)
        {
            // The coordinates are part of the compared value, so a failure names the probe.
            Assert.Equal((x, y, expected), (x, y, At(cpu, x, y)));
            Assert.Equal((x, y, expected), (x, y, At(gpu, x, y)));
        }
    }

    private static Camera SceneCamera(string name, float depth, CameraClearFlags clear, int cullingMask)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        // Gives 0.32, so the view is 0.64 units high and one unit covers 100 pixels.
        camera.orthographicSize = Size / 200f;
        camera.depth = depth;
        camera.clearFlags = clear;
        camera.backgroundColor = Color.black;
        camera.cullingMask = cullingMask;
        return camera;
    }

    private static UI.Canvas CameraCanvas(Camera camera, float planeDistance)
    {
        UI.Canvas canvas = new GameObject(camera.name + " canvas", typeof(RectTransform)).AddComponent<UI.Canvas>();
        canvas.renderMode = UI.RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = planeDistance;
        return canvas;
    }

    private static void Panel(UI.Canvas canvas, Vector2 centre, Vector2 size, Color color)
    {
        var go = new GameObject("Panel", typeof(RectTransform));
        // False keeps the panel's local values instead of adjusting them to hold its world
        // position.
        go.transform.SetParent(canvas.transform, false);
        UI.Image image = go.AddComponent<UI.Image>();
        image.color = color;
        image.rectTransform.sizeDelta = size;
        image.rectTransform.anchoredPosition = centre;
    }

    // A square of 10 pixels at the test cameras' scale.
    private static SpriteRenderer SquareSprite(Vector3 position, int sortingOrder, Color color)
    {
        var go = new GameObject("Sprite");
        go.transform.position = position;
        go.transform.localScale = new Vector3(0.1f, 0.1f, 1f);
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        // Four texels at 4 per unit make one unit, and the 0.1 scale brings that to 10 pixels. The
        // white texture lets the sprite colour show unchanged.
        sprite.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 4f);
        sprite.sortingOrder = sortingOrder;
        sprite.color = color;
        return sprite;
    }

    /// <summary>A fragment program the window has no GLSL for: stripes of the texture coordinate.</summary>
    private sealed class StripesShader : FragmentShader
    {
        public const string ShaderName = "Tests/Stripes";

        public StripesShader()
            : base(ShaderName)
        {
        }

        /// <summary>
        /// Blending is on, so the half-transparent stripes mix with what lies beneath them.
        /// </summary>
        public override RenderState DefaultState => RenderState.AlphaBlended;

        public override FragmentPass CreatePass() => new Pass();

        private sealed class Pass : FragmentPass
        {
            public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
            {
                for (int i = 0; i < fragments.Length; i++)
                {
                    // Stripes are 4 pixels wide and follow the pixel column, not the texture
                    // coordinate: columns 8 to 11 give 2 and take the opaque colour, 12 to 15 give
                    // 3 and take translucent red. A picture shifted sideways would therefore not
                    // match.
                    colors[i] = (fragments[i].X / 4) % 2 == 0 ? new Vec4(fragments[i].Uv.X, 0.5f, 1f, 1f) : new Vec4(1f, 0f, 0f, 0.5f);
                }
            }
        }
    }

    // Texture times a tint times the vertex colour, its rgb scaled by a gain: a C# program and its GLSL twin.
    private sealed class TintedTwinShader : FragmentShader
    {
        public const string ShaderName = "Tests/TintedTwin";

        /// <summary>
        /// Must compute the same as Pass.Shade below, so change the two together. The uniforms
        /// carry the names of the declared properties, and _MainTex_ST holds the scale in xy and
        /// the offset in zw.
        /// </summary>
        private static readonly GlslTwin s_glsl = new("""
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform vec4 _MainTex_ST;
            uniform vec4 _Tint;
            uniform float _Gain;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Tint * fragColor;
                finalColor = vec4(c.rgb * _Gain, c.a);
            }
            """);

        public TintedTwinShader()
            : base(ShaderName)
        {
            // The defaults are neutral: a white tint and a gain of 1 leave the texture times the
            // vertex colour unchanged.
            DeclareTexture("_MainTex");
            DeclareColor("_Tint", Color.white);
            DeclareFloat("_Gain", 1f);
        }

        public override RenderState DefaultState => RenderState.AlphaBlended;

        /// <summary>
        /// This override is what lets the window draw the shader on the GPU; StripesShader has none
        /// and goes through the rasterizer.
        /// </summary>
        public override GlslTwin Glsl => s_glsl;

        public override FragmentPass CreatePass() => new Pass();

        private sealed class Pass : FragmentPass
        {
            private TextureSampler _texture;
            private Vec4 _scaleOffset;
            private Vec4 _tint;
            private float _gain;

            /// <summary>
            /// Reads the properties once into fields, so Shade needs no lookup for each fragment;
            /// it must therefore run before Shade.
            /// </summary>
            public override void Bind(in MaterialProperties properties, RenderState defaults)
            {
                base.Bind(properties, defaults);
                int main = Shader.PropertyToID("_MainTex");
                _texture = properties.GetSampler(main);
                Vector4 st = properties.GetScaleOffset(main), t = properties.GetVector("_Tint");
                _scaleOffset = new Vec4(st.x, st.y, st.z, st.w);
                _tint = new Vec4(t.x, t.y, t.z, t.w);
                _gain = properties.GetFloat("_Gain");
            }

            public override void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors)
            {
                for (int i = 0; i < fragments.Length; i++)
                {
                    // Scale first, then offset, as in the GLSL: with a scale of 2 and no offset,
                    // 0.75 becomes 1.5.
                    System.Numerics.Vector2 uv = (fragments[i].Uv * new System.Numerics.Vector2(_scaleOffset.X, _scaleOffset.Y)) + new System.Numerics.Vector2(_scaleOffset.Z, _scaleOffset.W);
                    Vec4 c = _texture.Sample(uv) * _tint * fragments[i].Color;
                    // The gain leaves alpha alone. In the test a white texel at the white edge
                    // gives (1, 0.5, 0.25) after the tint and (0.8, 0.4, 0.2) after the gain, with
                    // alpha still 1.
                    colors[i] = new Vec4(c.X * _gain, c.Y * _gain, c.Z * _gain, c.W);
                }
            }
        }
    }
}
