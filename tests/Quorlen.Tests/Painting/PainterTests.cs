/*
 * Checks Painter from Init to finished pixels: the blend values it writes to the pen, the eraser
 * switch, stamp spacing, taps, strokes, completion, colliders and colour drift. A test usually
 * builds a painter with PaintingScene.NewPainter, sets its fields, calls Init and then feeds
 * screen points to Drawing. The first Drawing call only sets the start, later ones paint the
 * segment up to the new point, and EndDraw closes the stroke. Expected positions rely on the
 * scene's scale of 100 screen pixels a unit, with the painter centred on the origin.
 * ResizePainterQuad, which gives the painter its quad, is checked here as well.
 */
using Quorlen.Engine;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

public sealed class PainterTests : IDisposable
{
    private readonly PaintingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // Type, eraser at Init: the pen's _BlendSrc, _BlendDst and _FactorA (the shader's default 1 where untouched).
    public static TheoryData<PaintType, bool, float, float, float> BlendTable => new()
    {
        { PaintType.Scribble, false, 5, 1, 1 },
        { PaintType.Scribble, true, 0, 10, 1 },
        { PaintType.DrawLine, false, 5, 10, 1 },
        { PaintType.DrawLine, true, 0, 10, 0 },
        { PaintType.DrawColorfulLine, false, 5, 10, 1 },
        { PaintType.DrawColorfulLine, true, 0, 10, 0 },
        { PaintType.None, false, 5, 5, 1 },
        { PaintType.None, true, 0, 10, 1 },
        { PaintType.ScribbleOverlay, false, 5, 10, 1 },
        { PaintType.ScribbleOverlay, true, 5, 10, 1 },
    };

    /// <summary>
    /// Apart from ScribbleOverlay, whose two rows are equal, the eraser state changes the blend for
    /// each type. _FactorA drops to 0 only for the two line types when erasing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlendTable))]
    public void Init_sets_the_pen_blend_of_the_type_and_eraser_state(PaintType type, bool eraser, float src, float dst, float factor)
    {
        Painter p = PaintingScene.NewPainter(type, 8, 8, null, eraser: eraser);
        // Only ScribbleOverlay needs the second canvas material; the other rows carry it without
        // using it.
        p.canvasMat2 = new Material(Shader.Find(PaintShaders.ScribbleOverlay)!);
        // A value other than 0 is planted before Init so that the later check can tell a reset
        // from a value nobody touched.
        p.penMat!.SetFloat("_Cutoff", 0.3f);
        p.Init();
        Assert.True(p.isInited);
        Material pen = p.penMat!;
        Assert.Equal((src, dst, factor), (pen.GetFloat("_BlendSrc"), pen.GetFloat("_BlendDst"), pen.GetFloat("_FactorA")));
        if (type == PaintType.ScribbleOverlay)
        {
            Assert.Equal((1f, 0f), (p.canvasMat2.GetFloat("_BlendSrc"), p.canvasMat2.GetFloat("_BlendDst")));
            // The overlay type works with two render textures: m_rt feeds the first canvas
            // material and m_rt2 the second.
            Assert.Same(p.m_rt, p.canvasMat!.GetTexture("_MainTex"));
            Assert.Same(p.m_rt2, p.canvasMat2.GetTexture("_RenderTex"));
        }
        else
        {
            // The eraser switch there and back returns the cut-off to 0.
            Assert.Equal(0f, pen.GetFloat("_Cutoff"));
        }
    }

    [Fact]
    public void The_eraser_switch_rewrites_the_blend_only_when_it_changes_and_only_after_init()
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, 8, 8, null);
        p.isErase = true;
        // Before Init the switch leaves the pen alone, so the source blend keeps its value of 5
        // although isErase was set to true.
        Assert.Equal(5f, p.penMat!.GetFloat("_BlendSrc"));
        p.isErase = false;
        p.Init();
        // This 0.4 is a marker. Rewriting the blend also zeroes _Cutoff, so the marker survives an
        // assignment that changes nothing and disappears on a real switch.
        p.penMat.SetFloat("_Cutoff", 0.4f);
        p.isErase = false;
        Assert.Equal(0.4f, p.penMat.GetFloat("_Cutoff"));
        p.isErase = true;
        Assert.Equal((0f, 10f, 0f, 0f), (p.penMat.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst"), p.penMat.GetFloat("_FactorA"), p.penMat.GetFloat("_Cutoff")));
        p.isErase = false;
        Assert.Equal((5f, 10f, 1f), (p.penMat.GetFloat("_BlendSrc"), p.penMat.GetFloat("_BlendDst"), p.penMat.GetFloat("_FactorA")));
    }

    [Fact]
    public void Init_without_materials_logs_and_stays_uninitialised()
    {
        using var log = new LogCapture();
        var p = new GameObject("P").AddComponent<Painter>();
        p.Init();
        Assert.False(p.isInited);
        Assert.Contains("Pen And CanvasMat is Null.", log.Of(LogType.Error));

        // A missing second canvas material is treated differently from missing pen and canvas
        // materials: the painter counts as initialised but has no render texture. Code that tests
        // isInited cannot therefore assume that m_rt exists.
        Painter overlay = PaintingScene.NewPainter(PaintType.ScribbleOverlay, 8, 8, null);
        overlay.Init();
        Assert.True(overlay.isInited);
        Assert.Contains("canvasMat2 is Null.", log.Of(LogType.Error));
        Assert.Null(overlay.m_rt);
    }

    /// <summary>
    /// The step is 64 x 0.02 = 1.28 pixels, so stamps fall at 0, 1.28 and so on up to 8.96, which
    /// is eight. The next would be at 10.24, past the end of the segment, and none is added at 10
    /// to make up the rest.
    /// </summary>
    [Fact]
    public void A_ten_pixel_segment_gets_eight_stamps_none_at_its_end()
    {
        // A 64 px white pen adding 1 to red per stamp (One / One), brush 1, spacing 0.02: step 1.28.
        Painter p = PaintingScene.NewPainter(PaintType.None, 200, 100, PaintingScene.Solid(64, new Color32(255, 255, 255, 255)), vector: false);
        p.canvasMat!.color = Color.clear;
        p.Init();
        // The additive blend must be set after Init, which writes the type's own blend to the pen.
        p.penMat!.SetFloat("_BlendSrc", 1);
        p.penMat.SetFloat("_BlendDst", 1);
        // Each stamp adds exactly 1 to the red byte, so red counts the stamps that covered a
        // pixel.
        p.penMat.color = new Color(1f / 255f, 0f, 0f, 0f);
        p.Drawing(PaintingScene.Screen(50, 50, 200, 100), _scene.Camera, null);
        p.Drawing(PaintingScene.Screen(60, 50, 200, 100), _scene.Camera, null);
        Assert.Equal(8, PaintingScene.At(p.m_rt!, 55, 50).r);
        // Pixel 91 lies in a stamp at t = 10 (up to 92) but past the one at 8.96 (up to 90.96).
        Assert.Equal(0, PaintingScene.At(p.m_rt!, 91, 50).r);
        // The centre of pixel 90 is at 90.5. The last stamp reaches 90.96 but the one before it,
        // at 7.68, only 89.68, so exactly one stamp covers it.
        Assert.Equal(1, PaintingScene.At(p.m_rt!, 90, 50).r);
    }

    /// <summary>
    /// One Drawing call sets a starting point without marking the canvas, and EndDraw adds no dot
    /// for it. A tap has to go through ClickDraw instead.
    /// </summary>
    [Fact]
    public void A_single_drawing_call_then_end_draws_nothing()
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, 32, 32, PaintingScene.Round(8));
        p.Init();
        p.penColor = Color.red;
        p.Drawing(PaintingScene.Screen(16, 16, 32, 32), _scene.Camera, null);
        p.EndDraw();
        Assert.All(p.m_rt!.surface!.Pixels.ToArray(), px => Assert.Equal(0u, px));
        Assert.False(p.m_isDrawing);
    }

    /// <summary>
    /// The rectangle includes 0 and excludes 1 on both axes. On the 40-pixel width u = 1 gives a
    /// local x of 0.2 and is refused, while u = 0.999 gives 0.1996 and is stamped.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.5f, false)]
    [InlineData(0.999f, 0.5f, true)]
    [InlineData(0.5f, 1.0f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(-0.001f, 0.5f, false)]
    public void ClickDraw_stamps_only_inside_the_unit_rectangle(float u, float v, bool drawn)
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, 40, 20, PaintingScene.Solid(4, new Color32(255, 255, 255, 255)));
        p.Init();
        p.penColor = Color.blue;
        // posIsUV: the position is the painter-local point, 100 texture pixels a unit, centred.
        p.ClickDraw(new Vector3(((u * 40f) - 20f) / 100f, ((v * 20f) - 10f) / 100f, 0f), _scene.Camera, posIsUV: true);
        Assert.Equal(drawn, p.m_rt!.surface!.Pixels.ToArray().Any(px => px != 0));
        if (drawn)
        {
            // The pen material takes over penColor when the stamp is drawn, so this is checked
            // only for the rows that draw.
            Assert.Equal(Color.blue, p.penMat!.color);
        }
    }

    /// <summary>
    /// The pictures are compared in order because they build on each other: the erased image is the
    /// two-line image with one more stroke across it. EndDraw between the strokes keeps the second
    /// line from starting where the first ended.
    /// </summary>
    [Fact]
    public void Strokes_look_as_the_reference_in_vector_mode_stamping_and_erasing()
    {
        Painter line = PaintingScene.NewPainter(PaintType.DrawLine, 48, 32, PaintingScene.Round(8));
        line.brushScale = 1.5f;
        line.Init();
        line.penColor = new Color(0.9f, 0.2f, 0.1f, 1f);
        Stroke(line, (6, 6), (40, 12), (30, 26));
        line.EndDraw();
        line.penColor = new Color(0.1f, 0.4f, 0.9f, 1f);
        Stroke(line, (8, 26), (24, 4));
        line.EndDraw();
        PaintingScene.AssertLooksLike(line.m_rt!, "painter_vector_lines.png");

        line.isErase = true;
        Stroke(line, (4, 16), (44, 16));
        line.EndDraw();
        PaintingScene.AssertLooksLike(line.m_rt!, "painter_vector_erased.png");

        // With vector mode off the line is made of separate stamps, which takes another drawing
        // path and so needs its own reference picture.
        Painter stamps = PaintingScene.NewPainter(PaintType.DrawLine, 48, 32, PaintingScene.Round(6), vector: false);
        stamps.drawLerpDamp = 0.5f;
        stamps.Init();
        stamps.penColor = new Color(0.2f, 0.7f, 0.2f, 1f);
        Stroke(stamps, (6, 8), (42, 8), (42, 26), (10, 20));
        PaintingScene.AssertLooksLike(stamps.m_rt!, "painter_stamped_lines.png");
    }

    /// <summary>
    /// Points are texture pixels with y from the bottom. The stroke is left open, so callers that
    /// go on to another one must call EndDraw.
    /// </summary>
    private void Stroke(Painter p, params (float X, float Y)[] points)
    {
        foreach ((float x, float y) in points)
        {
            p.Drawing(PaintingScene.Screen(x, y, p.renderTexWidth, p.renderTexHeight), _scene.Camera, null);
        }
    }

    [Fact]
    public void Scribble_reset_and_completion_follow_the_eraser_state()
    {
        Texture2D source = PaintingScene.Solid(16, new Color32(10, 200, 30, 255));
        // The colour's alpha is 0 and its channels become 51, 102 and 153 as bytes. An alpha of
        // 255 after the eraser's reset therefore comes from the reset and not from this colour.
        var canvas = new Material(Shader.Find(PaintShaders.Scribble)!) { color = new Color(0.2f, 0.4f, 0.6f, 0f) };
        Painter erasing = PaintingScene.NewPainter(PaintType.Scribble, 16, 16, null, eraser: true, canvas: canvas);
        erasing.m_sourceTex = source;
        erasing.Init();
        Assert.Equal(new Color32(51, 102, 153, 255), PaintingScene.At(erasing.m_rt!, 3, 3));
        // Finishing means opposite things in the two modes: with the eraser the cover becomes
        // fully transparent, and without it the whole source picture appears.
        erasing.ShowScribbleComplete();
        Assert.Equal(new Color32(51, 102, 153, 0), PaintingScene.At(erasing.m_rt!, 3, 3));

        Painter painting = PaintingScene.NewPainter(PaintType.Scribble, 16, 16, null, canvas: new Material(canvas));
        painting.m_sourceTex = source;
        painting.Init();
        Assert.Equal(new Color32(51, 102, 153, 0), PaintingScene.At(painting.m_rt!, 3, 3));
        Assert.Same(source, painting.canvasMat!.GetTexture("_SourceTex"));
        painting.ShowScribbleComplete();
        Assert.Equal(new Color32(10, 200, 30, 255), PaintingScene.At(painting.m_rt!, 3, 3));

        // The line models reset to transparent black and have no finished state.
        Painter line = PaintingScene.NewPainter(PaintType.DrawLine, 16, 16, null, canvas: new Material(canvas));
        line.m_sourceTex = source;
        line.Init();
        // Even with a source texture set, this call leaves a line painter's canvas as it was.
        line.ShowScribbleComplete();
        Assert.Equal(new Color32(0, 0, 0, 0), PaintingScene.At(line.m_rt!, 3, 3));
    }

    [Fact]
    public void With_colliders_a_touch_on_another_collider_keeps_the_stroke_and_a_miss_ends_it()
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, 100, 100, null);
        p.gameObject.AddComponent<MeshFilter>();
        MeshCollider own = p.gameObject.AddComponent<MeshCollider>();
        p.gameObject.AddComponent<ResizePainterQuad>();
        var other = new GameObject("Other");
        other.transform.position = new Vector3(2f, 0f, -1f);
        other.AddComponent<MeshCollider>().sharedMesh = PainterQuadMesh(0.5f);
        // ResizePainterQuad builds the mesh during this step and gives the same one to the filter
        // and the collider. Without it the painter's collider would have nothing for a touch to
        // hit.
        _scene.Host.Step();
        Assert.Same(own.sharedMesh, p.GetComponent<MeshFilter>()!.sharedMesh);
        p.m_colliders = [own];
        p.brushScale = 3f;
        p.Init();
        p.penColor = Color.red;
        // Screen x of 260 and 280 fall on texture columns 40 and 60 of the 100-pixel canvas, so
        // the pixel at (50, 50) lies on the segment between them.
        p.Drawing(new Vector3(260f, 480f, 0f), _scene.Camera, null);
        p.Drawing(new Vector3(280f, 480f, 0f), _scene.Camera, null);
        Assert.True(p.m_isDrawing);
        Assert.NotEqual(0u, p.m_rt!.surface!.Pixels[(50 * 100) + 50]);
        // On the other object: nothing drawn, the stroke goes on.
        p.Drawing(new Vector3(470f, 480f, 0f), _scene.Camera, null);
        Assert.True(p.m_isDrawing);
        // On nothing: the stroke ends.
        p.Drawing(new Vector3(20f, 900f, 0f), _scene.Camera, null);
        Assert.False(p.m_isDrawing);
    }

    /// <summary>
    /// Corners run clockwise as the camera sees them, from the top right, and the texture
    /// coordinates cover 0 to 1 whatever the size. A hit's coordinate is thus its relative place on
    /// the quad. The mesh painter tests use this with half = 1.
    /// </summary>
    internal static Mesh PainterQuadMesh(float half) => new()
    {
        vertices = [new(half, half, 0f), new(half, -half, 0f), new(-half, -half, 0f), new(-half, half, 0f)],
        uv = [new(1f, 1f), new(1f, 0f), new(0f, 0f), new(0f, 1f)],
        triangles = [0, 1, 2, 2, 3, 0],
    };

    [Fact]
    public void The_colourful_line_drifts_towards_the_next_colour_and_moves_on_after_a_cycle()
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawColorfulLine, 16, 16, null);
        p.paintColorful = [Color.red, Color.blue];
        p.colorChangeRate = 2f;
        p.penColor = Color.red;
        p.Init();
        // The step sets the frame time that the three Drawing calls below all read, as no further
        // step comes between them.
        _scene.Host.Step(0.25f);
        // Each step moves half way (0.25 s at 2 cycles a second) and adds a half to the cycle.
        p.Drawing(PaintingScene.Screen(2, 2, 16, 16), _scene.Camera, null);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), p.penColor);
        Assert.Equal(p.penColor, p.penMat!.color);
        // The drift covers half of what remains, not half of the original distance: from (0.5, 0,
        // 0.5) towards blue gives (0.25, 0, 0.75). The cycle time reaches 1 here, but the index
        // stays at 1.
        p.Drawing(PaintingScene.Screen(3, 2, 16, 16), _scene.Camera, null);
        Assert.Equal((new Color(0.25f, 0f, 0.75f, 1f), 1, 1f), (p.penColor, p.m_colorfulIndex, p.m_colorfulTime));
        // Only the call after a full cycle moves the index on. With two colours it wraps from 1 to
        // 0, and the time starts again at 0.
        p.Drawing(PaintingScene.Screen(4, 2, 16, 16), _scene.Camera, null);
        Assert.Equal((0, 0f), (p.m_colorfulIndex, p.m_colorfulTime));
    }

    /// <summary>
    /// At 100 pixels a unit, 300 x 200 becomes 3 x 2, so the corners lie 1.5 and 1 from the centre.
    /// Their order matters because the triangle indices refer to it.
    /// </summary>
    [Fact]
    public void ResizePainterQuad_sizes_the_quad_from_the_texture()
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, 300, 200, null);
        p.gameObject.AddComponent<MeshFilter>();
        p.gameObject.AddComponent<ResizePainterQuad>();
        _scene.Host.Step();
        Mesh mesh = p.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal([new Vector3(1.5f, 1f, 0f), new Vector3(1.5f, -1f, 0f), new Vector3(-1.5f, -1f, 0f), new Vector3(-1.5f, 1f, 0f)], mesh.vertices);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.triangles);
        Assert.Equal(new Vector3(3f, 2f, 0f), mesh.bounds.size);
    }
}
