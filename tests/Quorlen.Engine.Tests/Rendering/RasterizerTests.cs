using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

public sealed class RasterizerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static RenderTexture Target(int w, int h, Color background)
    {
        var rt = new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32);
        RenderTexture.active = rt;
        GL.Clear(true, true, background);
        GL.LoadPixelMatrix();
        return rt;
    }

    private static Material Solid(Color color, float src = 1, float dst = 0)
    {
        var m = new Material(Shader.Find("UI/Default")!) { color = color };
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
        return m;
    }

    private static Color32 At(RenderTexture rt, int x, int yFromTop) =>
        PixelSurface.Unpack(rt.surface!.Row(rt.height - 1 - yFromTop)[x]);

    // Rows top first, '#' for a drawn pixel.
    private static string[] Mask(RenderTexture rt) =>
        Enumerable.Range(0, rt.height).Select(y => new string(Enumerable.Range(0, rt.width).Select(x => At(rt, x, y).a > 0 ? '#' : '.').ToArray())).ToArray();

    private static void Triangle(float x0, float y0, float x1, float y1, float x2, float y2)
    {
        GL.Begin(GL.TRIANGLES);
        GL.Vertex3(x0, y0, 0);
        GL.Vertex3(x1, y1, 0);
        GL.Vertex3(x2, y2, 0);
        GL.End();
    }

    [Fact]
    public void A_triangle_covers_the_pixels_whose_centres_it_holds_by_the_top_left_rule()
    {
        RenderTexture rt = Target(6, 6, Color.clear);
        Solid(Color.white).SetPass(0);
        Triangle(0, 0, 4, 0, 0, 4);
        // Centres on the long edge (x + y = 3.0 after the half pixel) belong to the bottom-right edge: not drawn.
        Assert.Equal(["###...", "##....", "#.....", "......", "......", "......"], Mask(rt));
    }

    [Fact]
    public void Triangles_sharing_an_edge_draw_each_pixel_once()
    {
        RenderTexture rt = Target(7, 5, Color.clear);
        Solid(new Color(0.25f, 0.25f, 0.25f, 0.25f), 1, 1).SetPass(0);
        // A fan of four triangles around an off-grid centre; additive, so a pixel drawn twice shows 128.
        (float X, float Y)[] ring = [(0.3f, 0.2f), (6.6f, 0.4f), (6.2f, 4.8f), (0.1f, 4.5f)];
        for (int i = 0; i < 4; i++)
        {
            (float ax, float ay) = ring[i];
            (float bx, float by) = ring[(i + 1) % 4];
            Triangle(3.5f, 2.5f, ax, ay, bx, by);
        }
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                Color32 c = At(rt, x, y);
                Assert.True(c.r is 0 or 64, $"pixel ({x}, {y}) = {c}");
            }
        }
        Assert.Equal(64, At(rt, 3, 2).r);
        Assert.Equal(64, At(rt, 1, 1).r);
    }

    [Fact]
    public void A_flat_batch_covers_exactly_the_pixels_of_its_triangles_drawn_one_by_one()
    {
        // Flat strips go through the polygon path; the same triangles with a varying texture
        // coordinate go one by one. Additive blending shows overlaps as counts.
        var random = new Random(3);
        var strip = new (float X, float Y)[40];
        for (int i = 0; i < strip.Length; i++)
        {
            strip[i] = ((float)(random.NextDouble() * 40) - 4, (float)(random.NextDouble() * 30) - 3);
        }
        RenderTexture batched = Target(32, 24, Color.clear);
        Solid(new Color(0.1f, 0.1f, 0.1f, 0.1f), 1, 1).SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        foreach ((float x, float y) in strip)
        {
            GL.Vertex3(x, y, 0);
        }
        GL.End();

        RenderTexture single = Target(32, 24, Color.clear);
        var m = new Material(Shader.Find("UI/Default")!) { mainTexture = Texture2D.whiteTexture, color = new Color(0.1f, 0.1f, 0.1f, 0.1f) };
        m.SetFloat("_BlendSrc", 1);
        m.SetFloat("_BlendDst", 1);
        m.SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        for (int i = 0; i < strip.Length; i++)
        {
            GL.TexCoord2(i * 0.001f, 0.5f);
            GL.Vertex3(strip[i].X, strip[i].Y, 0);
        }
        GL.End();
        Assert.Equal(single.surface!.Pixels.ToArray(), batched.surface!.Pixels.ToArray());
        Assert.Contains(batched.surface!.Pixels.ToArray(), p => (p & 0xFF) > 26);
    }

    // Seed, blend source and destination factors, pen alpha: a translucent d * f + k blend (each
    // pass changes the pixel), an opaque fill, saturating adds, an erase, and a blend that reads
    // the destination colour (per pixel in floats).
    public static TheoryData<int, int, int, float> FlatBatchCases => new()
    {
        { 1, 5, 10, 0.6f },
        { 2, 5, 10, 0.35f },
        { 3, 5, 10, 1f },
        { 4, 1, 1, 0.2f },
        { 5, 5, 1, 0.5f },
        { 6, 0, 10, 0.7f },
        { 7, 1, 0, 0.8f },
        { 8, 2, 0, 0.9f },
        { 9, 5, 10, 0.45f },
        { 10, 5, 10, 0.8f },
    };

    [Theory]
    [MemberData(nameof(FlatBatchCases))]
    public void A_flat_batch_blends_each_pixel_as_often_as_its_triangles_drawn_one_by_one(int seed, int src, int dst, float alpha)
    {
        // Brush-like strips (two fans around repeated centres, as a capsule's discs), quads and
        // loose triangles, partly outside the target, on targets wide and narrow (under eight
        // pixels the rows blend pixel by pixel), against the per-triangle path.
        var random = new Random(seed);
        int w = seed % 3 == 0 ? 3 + random.Next(5) : 9 + random.Next(40), h = 4 + random.Next(30);
        Material m = Solid(new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), alpha), src, dst);
        FragmentPass pass = m.BindPass(null);
        Rasterizer rasterizer = GraphicsDevice.Current.Rasterizer;
        uint[] background = Enumerable.Range(0, w * h).Select(_ => (uint)random.NextInt64(0, 1L << 32)).ToArray();
        for (int round = 0; round < 4; round++)
        {
            var batched = new PixelSurface(w, h);
            var single = new PixelSurface(w, h);
            background.CopyTo(batched.Pixels);
            background.CopyTo(single.Pixels);
            FlatBatch.Topology topology = (FlatBatch.Topology)(round % 3);
            RasterVertex[] v = round switch
            {
                1 => Clip(w, h, Fans(random, w, h)),
                _ => Clip(w, h, Enumerable.Range(0, 3 * (2 + random.Next(5))).Select(_ => Point(random, w, h)).ToArray()),
            };
            topology = round == 1 ? FlatBatch.Topology.Strip : topology;
            Assert.True(rasterizer.TryDrawFlat(new RasterTarget(batched), pass, v, topology));
            foreach ((int a, int b, int c) in Triangles(topology, v.Length))
            {
                rasterizer.DrawTriangle(new RasterTarget(single), pass, v[a], v[b], v[c]);
            }
            Assert.Equal(single.Pixels.ToArray(), batched.Pixels.ToArray());
        }
    }

    // Seed, cull mode, blend factors: strips whose fans turn back and forth, repeat rim points
    // and run along a line, so shared edges sum to two, to nothing, or cancel across a fan.
    public static TheoryData<int, CullMode, int, int> RaggedStripCases => new()
    {
        { 1, CullMode.Off, 1, 1 },
        { 2, CullMode.Back, 1, 1 },
        { 3, CullMode.Front, 1, 1 },
        { 4, CullMode.Off, 5, 10 },
        { 5, CullMode.Back, 5, 10 },
        { 6, CullMode.Off, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(RaggedStripCases))]
    public void A_ragged_strip_blends_each_pixel_as_often_as_its_triangles(int seed, CullMode cull, int src, int dst)
    {
        var random = new Random(seed);
        const int w = 40, h = 36;
        Material m = Solid(new Color(0.3f, 0.6f, 0.9f, 0.5f), src, dst);
        m.SetFloat("_Cull", (float)cull);
        FragmentPass pass = m.BindPass(null);
        // Room for few crossings: rows go in many bands, and rows with many crossings make more room.
        var rasterizer = new Rasterizer(seed % 2 == 0 ? 64 : 1 << 22);
        for (int round = 0; round < 6; round++)
        {
            var points = new List<(float X, float Y)>();
            (float cx, float cy) = Point(random, w, h);
            float a = 0f;
            for (int i = 0; i < 24; i++)
            {
                // Mostly forward, sometimes back, sometimes the same rim point or a point on the last spoke.
                int kind = random.Next(8);
                a += kind switch { 0 => -0.7f, 1 => 0f, _ => 0.45f };
                float r = kind == 2 ? 4f : 6f + (float)(random.NextDouble() * 14);
                points.Add((cx, cy));
                points.Add((cx + (r * MathF.Sin(a)), cy + (r * MathF.Cos(a))));
                if (random.Next(6) == 0)
                {
                    // The fan ends and a plain strip stretch follows.
                    points.Add(Point(random, w, h));
                    (cx, cy) = Point(random, w, h);
                }
            }
            RasterVertex[] v = Clip(w, h, [.. points]);
            var batched = new PixelSurface(w, h);
            var single = new PixelSurface(w, h);
            Assert.True(rasterizer.TryDrawFlat(new RasterTarget(batched), pass, v, FlatBatch.Topology.Strip));
            foreach ((int i0, int i1, int i2) in Triangles(FlatBatch.Topology.Strip, v.Length))
            {
                rasterizer.DrawTriangle(new RasterTarget(single), pass, v[i0], v[i1], v[i2]);
            }
            Assert.Equal(single.Pixels.ToArray(), batched.Pixels.ToArray());
        }
    }

    private static (float X, float Y) Point(Random random, int w, int h) =>
        ((float)((random.NextDouble() * (w + 10)) - 5), (float)((random.NextDouble() * (h + 10)) - 5));

    // Two 12-slice discs as one strip with the centre repeated, the way the brush painter draws a capsule's ends.
    private static (float X, float Y)[] Fans(Random random, int w, int h)
    {
        var points = new List<(float X, float Y)>();
        for (int disc = 0; disc < 2; disc++)
        {
            (float cx, float cy) = Point(random, w, h);
            float r = 1f + (float)(random.NextDouble() * System.Math.Max(w, h) * 0.4);
            float a = -0.5f;
            for (int i = 0; i <= 12; i++, a += 0.55f)
            {
                points.Add((cx, cy));
                points.Add((cx + (r * MathF.Sin(a)), cy + (r * MathF.Cos(a))));
            }
        }
        return [.. points];
    }

    // Pixel positions (y down) to clip space under the target's pixel projection.
    private static RasterVertex[] Clip(int w, int h, (float X, float Y)[] points) =>
        points.Select(p => new RasterVertex
        {
            Position = new System.Numerics.Vector4((2f * p.X / w) - 1f, 1f - (2f * p.Y / h), 0f, 1f),
            Color = System.Numerics.Vector4.One,
            Uv = new System.Numerics.Vector2(0.5f, 0.5f),
        }).ToArray();

    // The triangles of a layout in the order and winding GL drawing uses.
    private static IEnumerable<(int, int, int)> Triangles(FlatBatch.Topology topology, int n)
    {
        switch (topology)
        {
            case FlatBatch.Topology.Strip:
                for (int i = 2; i < n; i++)
                {
                    yield return (i & 1) == 0 ? (i - 2, i - 1, i) : (i - 1, i - 2, i);
                }
                break;
            case FlatBatch.Topology.Quads:
                for (int i = 0; i + 3 < n; i += 4)
                {
                    yield return (i, i + 1, i + 2);
                    yield return (i, i + 2, i + 3);
                }
                break;
            default:
                for (int i = 0; i + 2 < n; i += 3)
                {
                    yield return (i, i + 1, i + 2);
                }
                break;
        }
    }

    [Fact]
    public void A_sliver_between_pixel_centres_draws_nothing()
    {
        RenderTexture rt = Target(4, 4, Color.clear);
        Solid(Color.white).SetPass(0);
        Triangle(1.6f, 1.6f, 1.9f, 1.6f, 1.6f, 1.9f);
        Assert.All(Mask(rt), row => Assert.Equal("....", row));
    }

    public static TheoryData<int, int, Color32> BlendPairs => new()
    {
        // Source (204, 102, 51, 64) = (0.8, 0.4, 0.2, 0.25) over destination (51, 153, 255, 153) = (0.2, 0.6, 1, 0.6).
        { 5, 1, new Color32(102, 179, 255, 169) },   // s * a + d
        { 5, 10, new Color32(89, 140, 204, 131) },   // s * a + d * (1 - a)
        { 0, 10, new Color32(38, 115, 191, 115) },   // d * (1 - a)
        { 5, 5, new Color32(64, 64, 77, 54) },       // (s + d) * a
        { 1, 0, new Color32(204, 102, 51, 64) },     // s
        { 2, 0, new Color32(41, 61, 51, 38) },       // s * d
        { 8, 3, new Color32(122, 102, 71, 64) },     // s * (1 - da) + d * s
    };

    [Theory]
    [MemberData(nameof(BlendPairs))]
    public void Blend_factor_pairs_combine_source_and_destination(int src, int dst, Color32 expected)
    {
        var source = new Color32(204, 102, 51, 64);
        var destination = new Color32(51, 153, 255, 153);
        // Flat colour (one colour for the whole quad) and textured (a colour per pixel) take different paths.
        RenderTexture flat = Target(11, 3, destination);
        Solid(source, src, dst).SetPass(0);
        Quad(0, 0, 11, 3);
        var tex = new Texture2D(11, 3, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        tex.SetPixels32(Enumerable.Repeat(source, 33).ToArray());
        RenderTexture textured = Target(11, 3, destination);
        Material m = Solid(Color.white, src, dst);
        Engine.Graphics.DrawTexture(new Rect(0, 0, 11, 3), tex, m);
        foreach (RenderTexture rt in new[] { flat, textured })
        {
            for (int x = 0; x < 11; x++)
            {
                Color32 c = At(rt, x, 1);
                Assert.True(Close(c, expected), $"{(rt == flat ? "flat" : "textured")} pixel {x}: {c}, expected {expected}");
            }
        }
    }

    private static bool Close(Color32 a, Color32 b) =>
        System.Math.Abs(a.r - b.r) <= 1 && System.Math.Abs(a.g - b.g) <= 1 && System.Math.Abs(a.b - b.b) <= 1 && System.Math.Abs(a.a - b.a) <= 1;

    private static void Quad(float x0, float y0, float x1, float y1)
    {
        GL.Begin(GL.QUADS);
        GL.TexCoord2(0, 1);
        GL.Vertex3(x0, y0, 0);
        GL.TexCoord2(1, 1);
        GL.Vertex3(x1, y0, 0);
        GL.TexCoord2(1, 0);
        GL.Vertex3(x1, y1, 0);
        GL.TexCoord2(0, 0);
        GL.Vertex3(x0, y1, 0);
        GL.End();
    }

    [Fact]
    public void Alpha_cut_off_discards_fragments_below_it_on_every_path()
    {
        // Texels with alpha 0, 85, 170, 255; cut-off 0.5 keeps the last two.
        var tex = new Texture2D(4, 1, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        tex.SetPixels32([new Color32(255, 0, 0, 0), new Color32(255, 0, 0, 85), new Color32(255, 0, 0, 170), new Color32(255, 0, 0, 255)]);
        RenderTexture rt = Target(4, 1, Color.blue);
        Material m = Solid(Color.white);
        m.SetFloat("_Cutoff", 0.5f);
        Engine.Graphics.DrawTexture(new Rect(0, 0, 4, 1), tex, m);
        Assert.Equal([Color.blue, Color.blue, new Color32(255, 0, 0, 170), new Color32(255, 0, 0, 255)], Enumerable.Range(0, 4).Select(x => (Color)At(rt, x, 0)).Select(c => (Color32)c));

        // Scaled twice across with bilinear filtering: alpha 0, 21, 64, 106, 149, 191, 234, 255.
        tex.filterMode = FilterMode.Bilinear;
        tex.wrapMode = TextureWrapMode.Clamp;
        rt = Target(8, 1, Color.blue);
        Engine.Graphics.DrawTexture(new Rect(0, 0, 8, 1), tex, m);
        Assert.Equal([true, true, true, true, false, false, false, false], Enumerable.Range(0, 8).Select(x => At(rt, x, 0) == (Color32)Color.blue));

        // A flat primitive below the cut-off draws nothing at all.
        Solid(new Color(1, 1, 1, 0.4f)).SetPass(0);
        m = Solid(new Color(1, 1, 1, 0.4f));
        m.SetFloat("_Cutoff", 0.5f);
        m.SetPass(0);
        Quad(0, 0, 4, 1);
        Assert.Equal((Color32)Color.blue, At(rt, 0, 0));

        // The general path (a shader that is not texture times colour) cuts the same way.
        ShaderRegistry.Register(new RampShader());
        var ramp = new Material(Shader.Find("Test/Ramp")!);
        ramp.SetFloat("_Cutoff", 0.5f);
        rt = Target(4, 1, Color.blue);
        ramp.SetPass(0);
        Quad(0, 0, 4, 1);
        Assert.Equal([0, 0, 255, 255], Enumerable.Range(0, 4).Select(x => (int)At(rt, x, 0).r));
    }

    // Red with alpha growing by a third per pixel column: 0, 1/3, 2/3, 1.
    private sealed class RampShader() : FragmentShader("Test/Ramp")
    {
        public override RenderState DefaultState => RenderState.Opaque with { Cull = CullMode.Off };

        public override FragmentPass CreatePass() => new Pass();

        private sealed class Pass : FragmentPass
        {
            public override void Shade(ReadOnlySpan<Fragment> fragments, Span<System.Numerics.Vector4> colors)
            {
                for (int i = 0; i < fragments.Length; i++)
                {
                    colors[i] = new System.Numerics.Vector4(1f, 0f, 0f, fragments[i].X / 3f);
                }
            }
        }
    }

    [Fact]
    public void Primitives_are_clipped_at_the_target_edges()
    {
        RenderTexture rt = Target(8, 6, Color.clear);
        Solid(Color.white).SetPass(0);
        Quad(-5, -5, 3, 20);
        Assert.All(Mask(rt), row => Assert.Equal("###.....", row));

        // Vertices a long way outside are clipped before the fixed-point edge setup.
        rt = Target(8, 6, Color.clear);
        Solid(Color.white).SetPass(0);
        Triangle(-1e7f, -1e7f, 1e7f, -1e7f, 0, 1e7f);
        Assert.All(Mask(rt), row => Assert.Equal("########", row));

        // A rectangle outside draws nothing and throws nothing.
        rt = Target(8, 6, Color.clear);
        Engine.Graphics.DrawTexture(new Rect(20, 20, 64, 64), Texture2D.whiteTexture);
        Engine.Graphics.DrawTexture(new Rect(-70, 2, 64, 64), Texture2D.whiteTexture);
        Assert.All(Mask(rt), row => Assert.Equal("........", row));
    }

    [Theory]
    [InlineData(FilterMode.Bilinear, new[] { 0, 64, 191, 255 })]
    [InlineData(FilterMode.Point, new[] { 0, 0, 255, 255 })]
    public void A_textured_quad_samples_bilinearly_or_by_point(FilterMode filter, int[] expected)
    {
        // A black and a white texel stretched over four pixels; centres fall at texel x -0.25, 0.25, 0.75, 1.25.
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false) { filterMode = filter, wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32([new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)]);
        var rt = new RenderTexture(4, 1, 0);
        Engine.Graphics.Blit(tex, rt);
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(x => (int)At(rt, x, 0).r));

        // The same through the triangle path (a rotated quad is not a rectangle): same values.
        RenderTexture tri = Target(4, 1, Color.clear);
        var m = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = tex };
        m.SetPass(0);
        GL.Begin(GL.TRIANGLES);
        (float X, float Y, float U)[] corners = [(0, 0, 0), (4, 0, 1), (4, 1, 1), (0, 0, 0), (4, 1, 1), (0, 1, 0)];
        foreach ((float x, float y, float u) in corners)
        {
            GL.TexCoord2(u, 0.5f);
            GL.Vertex3(x, y, 0);
        }
        GL.End();
        int[] got = Enumerable.Range(0, 4).Select(x => (int)At(tri, x, 0).r).ToArray();
        Assert.True(expected.Zip(got).All(p => System.Math.Abs(p.First - p.Second) <= 1), string.Join(",", got));
    }

    [Fact]
    public void Repeat_wrapping_tiles_the_texture()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        tex.SetPixels32([new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)]);
        var rt = new RenderTexture(8, 1, 0);
        Engine.Graphics.Blit(tex, rt, new Vector2(2, 1), new Vector2(0, 0));
        Assert.Equal([0, 0, 255, 255, 0, 0, 255, 255], Enumerable.Range(0, 8).Select(x => (int)At(rt, x, 0).r));
    }

    [Fact]
    public void ReadPixels_copies_from_the_active_target_into_a_texture()
    {
        RenderTexture rt = Target(4, 4, Color.red);
        Solid(Color.green).SetPass(0);
        Quad(0, 0, 2, 2);   // the top-left quarter
        var copy = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        copy.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        copy.Apply();
        Assert.Equal(Color.green, copy.GetPixel(0, 3));
        Assert.Equal(Color.red, copy.GetPixel(0, 0));
        Assert.Equal(Color.red, copy.GetPixel(3, 3));

        // A part of the target into an offset spot; what falls outside the texture is skipped.
        var part = new Texture2D(3, 3, TextureFormat.ARGB32, false);
        part.ReadPixels(new Rect(0, 2, 2, 2), 1, 1);
        Assert.Equal(Color.green, part.GetPixel(1, 1));
        Assert.Equal(Color.green, part.GetPixel(2, 2));
        Assert.Equal(Color.clear, part.GetPixel(0, 0));
        Assert.Equal(new byte[] { 255, 0, 255, 0 }, part.GetRawTextureData()[16..20]);
    }

    [Fact]
    public void A_readable_copy_is_made_through_a_temporary_render_target()
    {
        var source = new Texture2D(3, 2, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        Color32[] pixels = Enumerable.Range(0, 6).Select(i => new Color32((byte)(i * 40), 10, 20, 255)).ToArray();
        source.SetPixels32(pixels);
        source.Apply(true, makeNoLongerReadable: true);
        RenderTexture previous = Target(1, 1, Color.clear);

        RenderTexture temp = RenderTexture.GetTemporary(3, 2, 32);
        Engine.Graphics.Blit(source, temp);
        RenderTexture.active = temp;
        var copy = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        copy.ReadPixels(new Rect(0, 0, 3, 2), 0, 0);
        copy.Apply();
        RenderTexture.active = previous;
        RenderTexture.ReleaseTemporary(temp);

        Assert.Equal(pixels, copy.GetPixels32());
        Assert.Same(previous, RenderTexture.active);
        Assert.Same(temp, RenderTexture.GetTemporary(3, 2, 32));
    }

    [Theory]
    [InlineData(16f, 16f)]
    [InlineData(23f, 9f)]
    public void Fast_textured_spans_match_the_reference_sampler(float width, float height)
    {
        // A stamp at its own size (one texel per pixel) and a scaled one, at fractional positions,
        // against the same draw through a shader that samples with TextureSampler in floats.
        var random = new Random(5);
        var tex = new Texture2D(16, 16, TextureFormat.RGBA32, false) { wrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(Enumerable.Range(0, 256).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray());
        var rect = new Rect(3.3f, 2.6f, width, height);
        var tint = new Color(0.9f, 0.6f, 0.8f, 0.7f);

        RenderTexture fast = Target(32, 24, new Color(0.2f, 0.5f, 0.1f, 1f));
        Material m = Solid(tint, 5, 10);
        Engine.Graphics.DrawTexture(rect, tex, m);

        ShaderRegistry.Register(new SampleShader());
        RenderTexture reference = Target(32, 24, new Color(0.2f, 0.5f, 0.1f, 1f));
        var r = new Material(Shader.Find("Test/Sample")!) { color = tint };
        r.SetFloat("_BlendSrc", 5);
        r.SetFloat("_BlendDst", 10);
        Engine.Graphics.DrawTexture(rect, tex, r);

        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                Color32 a = At(fast, x, y), b = At(reference, x, y);
                Assert.True(System.Math.Abs(a.r - b.r) <= 2 && System.Math.Abs(a.g - b.g) <= 2 && System.Math.Abs(a.b - b.b) <= 2 && System.Math.Abs(a.a - b.a) <= 2,
                    $"pixel ({x}, {y}): {a} against {b}");
            }
        }
    }

    // Each seed at its own size (one texel per pixel), and scaled up, down and unevenly, as a
    // brush made by scaling a smaller pen draws its stamps.
    public static TheoryData<int, float, float> StampCases
    {
        get
        {
            var cases = new TheoryData<int, float, float>();
            for (int seed = 1; seed <= 20; seed++)
            {
                cases.Add(seed, 1f, 1f);
            }
            (float X, float Y)[] scales = [(2f, 2f), (1.37f, 1.37f), (0.6f, 0.6f), (3.1f, 0.8f), (0.45f, 2.3f)];
            for (int seed = 1; seed <= 15; seed++)
            {
                cases.Add(seed, scales[seed % scales.Length].X, scales[seed % scales.Length].Y);
            }
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(StampCases))]
    public void Stamps_at_their_own_size_or_scaled_match_the_reference_sampler(int seed, float scaleX, float scaleY)
    {
        // A texture drawn one texel per pixel (or scaled) at a random sub-pixel offset, partly off
        // the target or not, whole or an inner part of it, upright or flipped, with each wrap mode,
        // straight or premultiplied, tinted or white, in each blend the painter uses; against the
        // same draw through a shader that samples in floats.
        var random = new Random(seed);
        bool part = seed % 4 == 1, flipped = seed % 5 == 2, premultiply = seed % 2 == 0;
        int tw = part ? 2 * (2 + random.Next(10)) : 1 + random.Next(24), th = part ? 2 * (2 + random.Next(10)) : 1 + random.Next(24);
        if (seed % 3 == 0 && !part)
        {
            // Repeat wrapping, with a width that ends a group of eight right at the texture's edge.
            tw = (8 * (1 + random.Next(3))) - random.Next(2);
        }
        // Past sixteen: a texture wider than the target, its left edge off it, so whole rows of
        // groups lie inside both.
        bool wide = seed > 16 && !part;
        if (wide)
        {
            tw = 40 + random.Next(30);
        }
        var tex = new Texture2D(tw, th, TextureFormat.RGBA32, false) { wrapMode = (TextureWrapMode)(seed % 3) };
        tex.SetPixels32(Enumerable.Range(0, tw * th).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray());
        tex.Apply();
        var source = part ? new Rect(0.25f, 0.25f, 0.5f, 0.5f) : new Rect(0f, 0f, 1f, 1f);
        var rect = new Rect((wide ? random.Next(-8, 0) : random.Next(-8, 30)) + (float)random.NextDouble(), random.Next(-8, 20) + (float)random.NextDouble(),
            tw * source.width * scaleX, th * source.height * scaleY);
        if (seed % 7 == 0)
        {
            // Whole pixels across: each pixel takes one texel column whole.
            rect.x = MathF.Round(rect.x);
        }
        Color tint = seed % 3 == 0 ? Color.white : new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
        // Not 5 / 5: (s + d) a amplifies the source's rounding (a byte) up to three times over.
        (int src, int dst) = new[] { (5, 10), (5, 1), (0, 10), (1, 0), (1, 10), (1, 1) }[seed % 6];
        Color32[] background = Enumerable.Range(0, 32 * 24).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray();

        ShaderRegistry.Register(new SampleShader());
        ShaderRegistry.Register(new SampleShader("Test/SamplePremultiplied", premultiply: true));
        RenderTexture Draw(string shader)
        {
            RenderTexture rt = Target(32, 24, Color.clear);
            if (flipped)
            {
                // y up: the picture lands upside down.
                GL.LoadPixelMatrix(0, 32, 0, 24);
            }
            background.Select(PixelSurface.Pack).ToArray().CopyTo(rt.surface!.Pixels);
            var m = new Material(Shader.Find(shader)!) { color = tint };
            m.SetFloat("_BlendSrc", src);
            m.SetFloat("_BlendDst", dst);
            Engine.Graphics.DrawTexture(rect, tex, source, 0, 0, 0, 0, m);
            return rt;
        }
        RenderTexture fast = Draw(premultiply ? "Sprites/Default" : "UI/Default");
        RenderTexture reference = Draw(premultiply ? "Test/SamplePremultiplied" : "Test/Sample");
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                Color32 a = At(fast, x, y), b = At(reference, x, y);
                Assert.True(System.Math.Abs(a.r - b.r) <= 2 && System.Math.Abs(a.g - b.g) <= 2 && System.Math.Abs(a.b - b.b) <= 2 && System.Math.Abs(a.a - b.a) <= 2,
                    $"pixel ({x}, {y}): {a} against {b}");
            }
        }
    }

    // _MainTex (bilinear, in floats) times _Color, premultiplied when asked: the reference for the texture fast paths.
    private sealed class SampleShader : FragmentShader
    {
        private readonly bool _premultiply;

        public SampleShader(string name = "Test/Sample", bool premultiply = false)
            : base(name)
        {
            _premultiply = premultiply;
            DeclareTexture("_MainTex");
            DeclareColor("_Color", Color.white);
        }

        public override FragmentPass CreatePass() => new Pass(_premultiply);

        private sealed class Pass(bool premultiply) : FragmentPass
        {
            private TextureSampler _texture;
            private System.Numerics.Vector4 _tint;

            public override void Bind(in MaterialProperties properties, RenderState defaults)
            {
                base.Bind(properties, defaults);
                _texture = properties.GetSampler(Shader.PropertyToID("_MainTex"));
                Engine.Vector4 c = properties.GetVector(Shader.PropertyToID("_Color"));
                _tint = new System.Numerics.Vector4(c.x, c.y, c.z, c.w);
            }

            public override void Shade(ReadOnlySpan<Fragment> fragments, Span<System.Numerics.Vector4> colors)
            {
                for (int i = 0; i < fragments.Length; i++)
                {
                    System.Numerics.Vector4 c = _texture.Sample(fragments[i].Uv) * _tint;
                    colors[i] = premultiply ? new System.Numerics.Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W) : c;
                }
            }
        }
    }
}
