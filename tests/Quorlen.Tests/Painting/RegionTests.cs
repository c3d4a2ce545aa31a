using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

/// <summary>The picture's regions: how they are found, read back, picked by a press, and how they keep strokes and fills inside.</summary>
public sealed class RegionTests : IDisposable
{
    private readonly PaintingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Line_art_gives_one_region_per_closed_area_and_every_pixel_a_region()
    {
        RegionMap map = RegionArt.Map();
        int[] found = [.. new[] { RegionArt.Outside, RegionArt.Left, RegionArt.Right, RegionArt.Square }.Select(p => RegionArt.At(map, p))];
        Assert.Equal(4, map.Count);
        Assert.Equal(4, found.Distinct().Count());
        Assert.DoesNotContain(RegionMap.None, found);
        // The ink belongs to the region beside it: the divider's left edge to the left box,
        // its right edge to the right box; the speck inside the left box to the left box.
        Assert.Equal(found[1], RegionArt.At(map, (58, 40)));
        Assert.Equal(found[2], RegionArt.At(map, (61, 40)));
        Assert.Equal(found[1], RegionArt.At(map, (23, 23)));
        Assert.True(map.IsOutline(58, RegionArt.Height - 1 - 40));
        Assert.False(map.IsOutline(30, RegionArt.Height - 1 - 40));
        for (int row = 0; row < map.Height; row++)
        {
            for (int x = 0; x < map.Width; x++)
            {
                Assert.NotEqual(RegionMap.None, map.RegionAt(x, row));
            }
        }
        Assert.Equal(map.Width * map.Height, Enumerable.Range(1, map.Count).Sum(map.Area));
        // The square's inside is 18 x 18 and the half of its outline nearest to it.
        Assert.InRange(map.Area(found[3]), 18 * 18, 22 * 22);
    }

    [Fact]
    public void A_region_map_survives_its_png_and_a_picture_that_is_no_map_is_refused()
    {
        RegionMap map = RegionArt.Map();
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(PngFiles.Encode(map.ToSurface())));
        RegionMap back = RegionMap.FromTexture(texture)!;
        Assert.Equal((map.Width, map.Height, map.Count), (back.Width, back.Height, back.Count));
        for (int row = 0; row < map.Height; row++)
        {
            for (int x = 0; x < map.Width; x++)
            {
                Assert.Equal((map.RegionAt(x, row), map.IsOutline(x, row)), (back.RegionAt(x, row), back.IsOutline(x, row)));
            }
        }

        using var log = new LogCapture();
        Texture2D line = RegionArt.Texture();
        line.SetPixel(5, 5, new Color(1f, 0f, 0f, 0.5f));
        line.Apply();
        Assert.Null(RegionMap.FromTexture(line));
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("is not a region map", StringComparison.Ordinal));
    }

    // A press (y from the top) and the region it means with a radius of 6 and small regions under 1000 pixels.
    public static TheoryData<string, float, float, string> Presses => new()
    {
        { "in the left box", 30, 40, "left" },
        { "in the small square", 88, 38, "square" },
        { "in the right box, just outside the square", 73, 38, "square" },
        { "in the right box, well away from the square", 68, 60, "right" },
        { "on the square's outline", 77, 38, "square" },
        { "off the page to the left", -3, 40, "outside" },
        { "far off the page", -30, 40, "none" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_beside_a_small_region_picks_it_and_one_beside_the_page_the_nearest(string where, float x, float y, string expected)
    {
        RegionMap map = RegionArt.Map();
        var named = new Dictionary<string, int>
        {
            ["left"] = RegionArt.At(map, RegionArt.Left),
            ["right"] = RegionArt.At(map, RegionArt.Right),
            ["square"] = RegionArt.At(map, RegionArt.Square),
            ["outside"] = RegionArt.At(map, RegionArt.Outside),
            ["none"] = RegionMap.None,
        };
        Assert.True(named[expected] == map.Pick(new Vector2(x, y), 6f, 1000), where);
    }

    private Painter ClippedPainter(bool clip)
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, RegionArt.Width, RegionArt.Height, PaintingScene.Round(8));
        p.brushScale = 1.5f;
        p.Init();
        p.regionMap = RegionArt.Map();
        p.clipToRegion = clip;
        p.regionForgiveRadius = 6f;
        p.smallRegionArea = 1000;
        return p;
    }

    // Points with y from the top.
    private void Stroke(Painter p, params (float X, float Y)[] points)
    {
        foreach ((float x, float y) in points)
        {
            p.Drawing(PaintingScene.Screen(x, RegionArt.Height - y, RegionArt.Width, RegionArt.Height), _scene.Camera, null);
        }
        p.EndDraw();
    }

    [Fact]
    public void A_stroke_kept_to_its_region_paints_nothing_past_it_and_looks_as_the_reference()
    {
        Painter free = ClippedPainter(clip: false);
        Painter kept = ClippedPainter(clip: true);
        foreach (Painter p in new[] { free, kept })
        {
            p.penColor = new Color(0.9f, 0.2f, 0.1f, 1f);
            // From the left box across the divider, the right box and the square.
            Stroke(p, (30, 40), (95, 40), (95, 60));
            p.penColor = new Color(0.1f, 0.5f, 0.9f, 1f);
            // Begun just outside the square: the forgiving press keeps it in the square.
            Stroke(p, (74, 30), (96, 46));
        }
        RegionMap map = kept.regionMap!;
        int left = RegionArt.At(map, RegionArt.Left), square = RegionArt.At(map, RegionArt.Square);
        uint[] freePx = free.m_rt!.surface!.Pixels.ToArray();
        Span<uint> keptPx = kept.m_rt!.surface!.Pixels;
        Assert.Contains(map.Ids.ToArray().Select((id, i) => (id, i)), t => t.id != left && freePx[t.i] != 0);
        for (int i = 0; i < keptPx.Length; i++)
        {
            int id = map.Ids[i];
            Assert.True(keptPx[i] == 0 || id == left || id == square, $"pixel {i % map.Width}, {i / map.Width} of region {id} is painted");
        }
        // The blue stroke, kept to the square, does not reach the right box around it.
        Assert.Equal(new Color32(0, 0, 0, 0), PaintingScene.At(kept.m_rt, 73, 28));
        PaintingScene.AssertLooksLike(kept.m_rt, "region_clipped_strokes.png");
    }

    [Fact]
    public void A_tap_kept_to_its_region_and_a_switched_off_clip_paints_across()
    {
        Painter kept = ClippedPainter(clip: true);
        kept.penColor = Color.green;
        Vector3 onDivider = PaintingScene.Screen(60, RegionArt.Height - 40, RegionArt.Width, RegionArt.Height);
        kept.ClickDraw(onDivider, _scene.Camera, penScale: 3f);
        int left = 0, right = 0;
        RegionMap map = kept.regionMap!;
        Span<uint> px = kept.m_rt!.surface!.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            if (px[i] != 0)
            {
                left += map.Ids[i] == RegionArt.At(map, RegionArt.Left) ? 1 : 0;
                right += map.Ids[i] == RegionArt.At(map, RegionArt.Right) ? 1 : 0;
            }
        }
        // One side only: the tap stays in the region under it.
        Assert.True(left == 0 ^ right == 0, $"left {left}, right {right}");

        Painter free = ClippedPainter(clip: false);
        free.penColor = Color.green;
        free.ClickDraw(onDivider, _scene.Camera, penScale: 3f);
        Assert.NotEqual(new Color32(0, 0, 0, 0), PaintingScene.At(free.m_rt!, 56, 40));
        Assert.NotEqual(new Color32(0, 0, 0, 0), PaintingScene.At(free.m_rt!, 64, 40));
    }

    [Fact]
    public void A_fill_grows_from_the_tap_to_the_whole_region_and_ends_as_a_fill_at_once()
    {
        Painter p = ClippedPainter(clip: true);
        RegionMap map = p.regionMap!;
        int right = RegionArt.At(map, RegionArt.Right);
        var colour = new Color(0.2f, 0.7f, 0.3f, 1f);
        var fill = new RegionFill(p.m_rt!, map, right, new Vector2(68, 60), colour);
        Assert.False(fill.Advance(10f));
        uint packed = PixelSurface.Pack(new Color(colour.r, colour.g, colour.b, 1f));
        Span<uint> px = p.m_rt!.surface!.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            float dx = (i % map.Width) + 0.5f - 68f, dy = (i / map.Width) + 0.5f - (RegionArt.Height - 60f);
            bool inDisc = (dx * dx) + (dy * dy) <= 100f;
            Assert.Equal(inDisc && map.Ids[i] == right ? packed : 0u, px[i]);
        }
        // Growing in steps ends bit for bit where a fill at once does.
        for (float r = 20f; !fill.Advance(r); r += 7.5f)
        {
        }
        Painter once = ClippedPainter(clip: true);
        Assert.True(RegionFill.FillNow(once.m_rt!, map, right, colour));
        Assert.Equal(once.m_rt!.surface!.Pixels.ToArray(), p.m_rt.surface.Pixels.ToArray());
        Assert.False(RegionFill.FillNow(once.m_rt, map, 99, colour));
        PaintingScene.AssertLooksLike(p.m_rt, "region_fill.png", tolerance: 0);
    }

    [Fact]
    public void The_checker_clears_only_points_of_the_region_a_kept_stroke_paints_and_a_fill_clears_its_region()
    {
        Painter p = ClippedPainter(clip: true);
        PainterProgressChecker checker = p.gameObject.AddComponent<PainterProgressChecker>();
        var mask = new Texture2D(RegionArt.Width, RegionArt.Height, TextureFormat.RGBA32, false);
        mask.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), RegionArt.Width * RegionArt.Height).ToArray());
        mask.Apply();
        checker.SetDataByTexture(mask, p.penMat!.mainTexture!, p.brushScale);
        _scene.Host.Step();
        RegionMap map = p.regionMap!;
        int left = RegionArt.At(map, RegionArt.Left), right = RegionArt.At(map, RegionArt.Right);
        int RegionOf(Vector2 local) => map.RegionAt((int)MathF.Round(local.x * 100f) + (map.Width / 2), (int)MathF.Round(local.y * 100f) + (map.Height / 2));
        int Left(int region) => checker.m_checkPoints.Count(c => RegionOf(c) == region);
        int rightBefore = Left(right), leftBefore = Left(left);

        foreach ((float x, float y) in new[] { (30f, 40f), (100f, 40f) })
        {
            Vector3 s = PaintingScene.Screen(x, RegionArt.Height - y, RegionArt.Width, RegionArt.Height);
            p.Drawing(s, _scene.Camera, null);
            checker.Drawing(s, _scene.Camera);
        }
        p.EndDraw();
        checker.EndDraw();
        Assert.True(Left(left) < leftBefore);
        Assert.Equal(rightBefore, Left(right));

        Assert.Equal(rightBefore, checker.ClearRegion(map, right));
        Assert.Equal(0, Left(right));
    }
}
