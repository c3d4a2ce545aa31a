/*
 * Exercises the two painters other than Painter: Paint3D, which paints on a mesh through its
 * collider, and RenderTexturePainter, which builds its own quad. The Paint3D tests mostly start
 * from MeshScene, which sets up two quads and steps the host so that auto-init runs, then touch
 * them through ScreenOfWorld. The RenderTexturePainter tests call Init directly and inspect the
 * texture, materials and components it made. Pixels are read from the render texture's surface by
 * index, row times width plus column.
 */
using Quorlen.Engine;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

public sealed class MeshAndFirstGenerationPainterTests : IDisposable
{
    private readonly PaintingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // A 2 x 2 unit quad facing the camera at x = 0 (the painted one) and another at x = 2.5.
    private (Paint3D Painter, MeshCollider Other) MeshScene(bool eraser = false)
    {
        var go = new GameObject("Ball");
        MeshCollider own = go.AddComponent<MeshCollider>();
        own.sharedMesh = PainterTests.PainterQuadMesh(1f);
        Paint3D p = go.AddComponent<Paint3D>();
        p.m_sourceTex = PaintingScene.Solid(8, new Color32(255, 0, 0, 255));
        // The quad is two units wide, so 64 texels give 32 to a world unit: world x = -0.5 falls
        // on column 16, 0 on column 32 and 0.5 on column 48.
        p.m_renderTexWidth = p.m_renderTexHeight = 64;
        p.m_isEraser = eraser;
        p.penMat = new Material(Shader.Find(PaintShaders.Pen)!) { mainTexture = PaintingScene.Solid(8, new Color32(255, 255, 255, 255)) };
        p.canvasMat = new Material(Shader.Find(PaintShaders.Scribble)!);
        p.isAutoInit = true;
        var other = new GameObject("Other");
        other.transform.position = new Vector3(2.5f, 0f, 0f);
        MeshCollider collider = other.AddComponent<MeshCollider>();
        collider.sharedMesh = PainterTests.PainterQuadMesh(1f);
        // Auto-init happens during this step, so the fields above must be set before it, and
        // callers can use m_rt as soon as the method returns.
        _scene.Host.Step();
        return (p, collider);
    }

    /// <summary>
    /// World (0, 0) is the middle of the 540 x 960 screen, and one unit is 100 pixels: x = 2.5
    /// gives 520.
    /// </summary>
    private static Vector3 ScreenOfWorld(float x, float y) => new(270f + (x * 100f), 480f + (y * 100f), 0f);

    [Fact]
    public void A_touch_on_another_collider_ends_the_mesh_stroke_and_the_main_camera_is_the_default()
    {
        (Paint3D p, _) = MeshScene();
        Assert.True(p.isInited);
        Assert.Same(p.m_rt, p.canvasMat!.GetTexture("_RenderTex"));
        p.Drawing(ScreenOfWorld(-0.5f, 0f));
        p.Drawing(ScreenOfWorld(0.5f, 0f));
        Assert.True(p.m_isDrawing);
        // Column 32 of row 32 lies midway between the touches at columns 16 and 48, so it is
        // painted only if the segment between them was drawn.
        Assert.NotEqual(0u, p.m_rt!.surface!.Pixels[(32 * 64) + 32] >> 24);
        // World x = 2.5 is the centre of the other quad. Here a hit on a foreign collider ends the
        // stroke; Painter, given colliders, keeps its stroke going in the same case.
        p.Drawing(ScreenOfWorld(2.5f, 0f));
        Assert.False(p.m_isDrawing);
    }

    [Fact]
    public void A_mesh_tap_on_another_collider_stamps_at_that_hits_coordinate()
    {
        (Paint3D p, _) = MeshScene();
        // The other quad's right quarter: texture coordinate (0.75, 0.5) of the painted texture.
        p.ClickDraw(ScreenOfWorld(3f, 0f));
        Assert.NotEqual(0u, p.m_rt!.surface!.Pixels[(32 * 64) + 48] >> 24);
        Assert.Equal(0u, p.m_rt.surface.Pixels[(32 * 64) + 16] >> 24);
        // A miss changes nothing.
        uint[] before = p.m_rt.surface.Pixels.ToArray();
        // y = 4 is above both quads, which reach only y = 1, so the ray meets nothing.
        p.ClickDraw(ScreenOfWorld(0f, 4f));
        Assert.Equal(before, p.m_rt.surface.Pixels.ToArray());
    }

    [Fact]
    public void The_mesh_painters_eraser_reset_is_opaque_black()
    {
        (Paint3D erasing, _) = MeshScene(eraser: true);
        Assert.Equal(new Color32(0, 0, 0, 255), PaintingScene.At(erasing.m_rt!, 5, 5));
        Assert.Equal((0f, 10f), (erasing.penMat!.GetFloat("_BlendSrc"), erasing.penMat.GetFloat("_BlendDst")));
        erasing.isErase = false;
        // ResetCanvas picks its clear colour by the current eraser state, so the switch must come
        // first: opaque black when erasing, transparent black when painting.
        erasing.ResetCanvas();
        Assert.Equal(new Color32(0, 0, 0, 0), PaintingScene.At(erasing.m_rt!, 5, 5));
        Assert.Equal((5f, 1f), (erasing.penMat.GetFloat("_BlendSrc"), erasing.penMat.GetFloat("_BlendDst")));
    }

    [Fact]
    public void The_mesh_painter_needs_a_collider_and_a_source_picture()
    {
        // The capture must be open before the step, because auto-init logs its errors there. The
        // first object lacks a collider and the second has one but lacks m_sourceTex, so each
        // reaches a different message.
        using var log = new LogCapture();
        var bare = new GameObject("Bare").AddComponent<Paint3D>();
        bare.isAutoInit = true;
        var noSource = new GameObject("NoSource");
        noSource.AddComponent<MeshCollider>();
        noSource.AddComponent<Paint3D>().isAutoInit = true;
        _scene.Host.Step();
        Assert.False(bare.isInited);
        Assert.Contains("MeshCollider 不能为null!", log.Of(LogType.Error));
        Assert.Contains("m_sourceTex 不能为null!", log.Of(LogType.Error));
    }

    [Fact]
    public void The_first_generation_painter_takes_the_source_size_and_builds_its_quad()
    {
        var go = new GameObject("Old");
        RenderTexturePainter p = go.AddComponent<RenderTexturePainter>();
        p.m_sourceTex = new Texture2D(640, 480);
        p.paintType = RenderTexturePainter.PaintType.DrawLine;
        p.Init();
        Assert.Equal((640, 480), (p.renderTexture!.width, p.renderTexture.height));
        Mesh quad = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(Vector3.zero, quad.bounds.center);
        // At 100 pixels a unit, 640 x 480 becomes 6.4 x 4.8. The comparison allows 1e-5 because
        // the bounds are computed in floats.
        Assert.Equal((6.4f, 4.8f), (quad.bounds.size.x, quad.bounds.size.y), (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-5f && Math.Abs(a.Item2 - b.Item2) < 1e-5f);
        Assert.Same(p.canvasMat, go.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(p.renderTexture, p.canvasMat!.GetTexture("_MainTex"));
        Assert.Equal(Color.white, p.canvasColor);
        Assert.Equal((5f, 10f, 2f), (p.penMat!.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst"), p.penMat.GetFloat("_CullMode")));

        // Setting the width after Init must reach the render texture too, so the property is read
        // again here.
        p.canvasWidth = 320;
        Assert.Equal(320, p.renderTexture.width);
    }

    [Fact]
    public void A_first_generation_painter_of_an_unknown_type_gets_no_pen()
    {
        RenderTexturePainter p = new GameObject("Odd").AddComponent<RenderTexturePainter>();
        // 7 is no member of the enum. Init still makes the canvas material but leaves the pen
        // null.
        p.paintType = (RenderTexturePainter.PaintType)7;
        p.Init();
        Assert.NotNull(p.canvasMat);
        Assert.Null(p.penMat);
        // There is no assertion: the test passes if drawing without a pen does not throw.
        p.Drawing(new Vector3(270f, 480f, 0f), _scene.Camera);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_first_generation_painter_disposes_only_when_asked(bool autoDestroy)
    {
        var go = new GameObject("Old");
        RenderTexturePainter p = go.AddComponent<RenderTexturePainter>();
        p.isAutoDestroy = autoDestroy;
        p.Init();
        // The resources are held in locals because they are checked after the object is gone.
        // Destroy is followed by a host step, since the checks depend on the destruction having
        // been carried out. The renderer goes with its object in both cases, while the texture and
        // materials outlive it unless isAutoDestroy is set.
        RenderTexture rt = p.renderTexture!;
        Material pen = p.penMat!, canvas = p.canvasMat!;
        MeshRenderer renderer = go.GetComponent<MeshRenderer>()!;
        EngineObject.Destroy(go);
        _scene.Host.Step();
        Assert.Equal(!autoDestroy, rt.IsCreated());
        Assert.Equal(autoDestroy, pen.IsDestroyed);
        Assert.Equal(autoDestroy, canvas.IsDestroyed);
        Assert.True(renderer.IsDestroyed);
    }
}
