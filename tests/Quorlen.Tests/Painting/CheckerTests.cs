/*
 * Pins down, with values worked out by hand, how the painting checkers turn a mask into check
 * points and how strokes, taps and resets change the points left. A test loads a Mask through
 * SetDataByTexture, or assigns checkData and calls Reset, then acts at picture pixels converted by
 * PaintingScene.Screen and reads the point lists, the total and Progress. Strokes remove points
 * outright, while taps move them to m_removePoints, from where a reverse tap returns them. One
 * mask pixel is 0.01 local units, and the brush size comes from the pen and the painter's
 * brushScale.
 */
using Quorlen.Engine;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

public sealed class CheckerTests : IDisposable
{
    private readonly PaintingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Texture2D Mask(int w, int h, Func<int, int, byte> alpha, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h, format, false);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The three colour bytes are well above the faint alpha of 10 used below, so
                // reading one of them as alpha would wrongly produce points.
                px[(y * w) + x] = new Color32(200, 100, 50, alpha(x, y));
            }
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // A Painter and checker on one object at the origin, with a pen of that size.
    private PainterProgressChecker Checker(int w, int h, int pen, float brushScale = 1f)
    {
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, w, h, PaintingScene.Solid(pen, new Color32(255, 255, 255, 255)));
        p.brushScale = brushScale;
        PainterProgressChecker c = p.gameObject.AddComponent<PainterProgressChecker>();
        _scene.Host.Step();
        // By the end of the step the checker must have found the painter on its own object; the
        // tests use it only after that.
        Assert.Same(p, c.painter);
        return c;
    }

    [Fact]
    public void A_mask_no_brighter_than_the_minimum_alpha_gives_no_points()
    {
        PainterProgressChecker c = Checker(64, 64, 16);
        c.SetDataByTexture(Mask(64, 64, (_, _) => 10), PaintingScene.Solid(16, default), 1f);
        Assert.Empty(c.checkData!.checkPoints);
        // With no points the total is zero, and progress must then be 0, neither a division by
        // zero nor a finished picture.
        Assert.Equal((0, 0f), (c.m_totalCount, c.Progress));
    }

    [Fact]
    public void Points_lie_on_a_quarter_brush_grid_in_local_units()
    {
        // Pen 64 x 64 at scale 1: a grid of 16; only (16, 32) of the two pixels is on it.
        PainterProgressChecker c = Checker(64, 64, 64);
        c.SetDataByTexture(Mask(64, 64, (x, y) => (x, y) is (16, 32) or (8, 32) ? (byte)255 : (byte)0), PaintingScene.Solid(64, default), 1f);
        Assert.Equal(new Vector2(16, 16), c.checkData!.gridSize);
        // Local units count from the middle of the mask: (16 - 32) x 0.01 = -0.16 and (32 - 32) x
        // 0.01 = 0.
        Assert.Equal([new Vector2(-0.16f, 0f)], c.checkData.checkPoints);
        Assert.Equal(new Vector2(0.32f, 0.32f), c.m_lerpSize);

        // Alpha is the first byte of ARGB32 and the fourth otherwise; a step of 0 keeps column and row 0 only.
        var argb = new Texture2D(3, 3, TextureFormat.ARGB32, false);
        argb.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), 9).ToArray());
        c.SetDataByTexture(argb, PaintingScene.Solid(2, default), 1f);
        // A quarter of 2 pixels is cut down to 0. The point below lies at -0.01 because half of 3
        // is taken as the whole number 1.
        Assert.Equal(new Vector2(0, 0), c.checkData!.gridSize);
        Assert.Equal([new Vector2(-0.01f, -0.01f)], c.checkData.checkPoints);
    }

    [Fact]
    public void A_mask_of_three_bytes_a_pixel_gives_no_points_and_an_error()
    {
        using var log = new LogCapture();
        PainterProgressChecker c = Checker(8, 8, 4);
        var rgb = new Texture2D(8, 8, TextureFormat.RGB24, false);
        c.SetDataByTexture(rgb, PaintingScene.Solid(4, default), 1f);
        // The data object exists even after the error, so a reader meets an empty list and not
        // null.
        Assert.Empty(c.checkData!.checkPoints);
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("four bytes per pixel", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_point_of_a_stroke_clears_nothing_and_movement_clears_what_it_passes()
    {
        PainterProgressChecker c = Checker(200, 100, 8);
        c.SetDataByTexture(Mask(200, 100, (_, _) => 255), PaintingScene.Solid(8, default), 1f);
        int total = c.m_totalCount;
        // A pen of 8 gives a grid of 2 pixels, so 100 columns and 50 rows.
        Assert.Equal(100 * 50, total);
        c.Drawing(PaintingScene.Screen(100, 50, 200, 100), _scene.Camera);
        Assert.Equal(total, c.m_checkPoints.Count);
        c.Drawing(PaintingScene.Screen(140, 50, 200, 100), _scene.Camera);
        Assert.True(c.m_checkPoints.Count < total);
        Assert.True(c.Progress > 0f);
        // Cleared: within 0.75 x 0.08 of the swept line; kept: further away.
        Assert.DoesNotContain(CheckPoints.LocalPoint(120, 50, 200, 100), c.m_checkPoints);
        // For a pen of 8 the brush size is 8 x 0.005 = 0.04 and the radius 0.75 x 0.04 = 0.03, or
        // three pixels; this point lies ten pixels off the path.
        Assert.Contains(CheckPoints.LocalPoint(120, 60, 200, 100), c.m_checkPoints);
        Assert.Empty(c.m_removePoints);
    }

    [Fact]
    public void Progress_is_the_share_of_points_cleared()
    {
        PainterProgressChecker c = Checker(64, 64, 8);
        c.checkData = new PainterCheckData { checkPoints = new CheckPointList(Enumerable.Range(0, 1200).Select(i => new Vector2(i * 0.01f, 0f))) };
        c.Reset();
        for (int i = 0; i < 300; i++)
        {
            c.m_checkPoints.RemoveAt(0);
        }
        // Of 1200 points 900 are left, and 1 - 0.75 is exact in a float, so no tolerance is
        // needed.
        Assert.Equal(0.25f, c.Progress);
        // The removals hit a working copy, so the data keeps its full count for a later reset.
        Assert.Equal(1200, c.checkData.checkPoints.Count);
    }

    [Fact]
    public void A_reverse_tap_restores_only_points_removed_by_taps()
    {
        PainterProgressChecker c = Checker(200, 100, 8);
        c.SetDataByTexture(Mask(200, 100, (_, _) => 255), PaintingScene.Solid(8, default), 1f);
        Vector3 at = PaintingScene.Screen(60, 50, 200, 100);
        Assert.True(c.CheckPosValid(at, _scene.Camera));
        Assert.False(c.CheckPosValid(at, _scene.Camera, isReverse: true));
        c.ClickDraw(at, _scene.Camera);
        int tapped = c.m_removePoints.Count;
        Assert.True(tapped > 0);
        Assert.False(c.CheckPosValid(at, _scene.Camera));
        Assert.True(c.CheckPosValid(at, _scene.Camera, isReverse: true));
        // A stroke over the same place and beyond clears more; a reverse tap brings back only the tapped ones.
        c.Drawing(PaintingScene.Screen(50, 50, 200, 100), _scene.Camera);
        c.Drawing(PaintingScene.Screen(70, 50, 200, 100), _scene.Camera);
        c.EndDraw();
        int afterStroke = c.m_checkPoints.Count;
        c.ClickDraw(at, _scene.Camera, isReverse: true);
        // The stroke passes over the tapped place but finds those points already moved, so they
        // stay in m_removePoints and all of them come back.
        Assert.Equal(afterStroke + tapped, c.m_checkPoints.Count);
        Assert.Empty(c.m_removePoints);
        Assert.Equal(c.m_totalCount - c.m_checkPoints.Count, c.m_totalCount - afterStroke - tapped);
    }

    [Fact]
    public void Without_reset_data_a_reset_counts_only_what_is_left()
    {
        PainterProgressChecker c = Checker(200, 100, 8);
        // Set before the data is loaded, so that the checker works on the data's own list from the
        // start.
        c.canResetData = false;
        c.SetDataByTexture(Mask(200, 100, (x, _) => x < 100 ? (byte)0 : (byte)255), PaintingScene.Solid(8, default), 1f);
        int total = c.m_totalCount;
        Assert.Same(c.checkData!.checkPoints, c.m_checkPoints);
        // Half the points, those right of x = 150, swept away row by row.
        for (int y = 0; y < 100; y += 2)
        {
            // The mask gives columns 100 to 198 in steps of 2, so 50 x 50 = 2500 points. Starting
            // at 151 with a radius of three pixels clears column 150 but leaves 148, which is just
            // on the edge, so 25 x 50 = 1250 remain.
            c.Drawing(PaintingScene.Screen(151, y, 200, 100), _scene.Camera);
            c.Drawing(PaintingScene.Screen(200, y, 200, 100), _scene.Camera);
            // Ends the stroke, so the jump to the start of the next row is not painted as well.
            c.EndDraw();
        }
        Assert.Equal(total / 2, c.m_checkPoints.Count);
        c.Reset();
        // The cleared points are gone from the data too, so the reset takes 1250 as the new total
        // and progress starts again at 0.
        Assert.Equal((total / 2, 0f), (c.m_totalCount, c.Progress));

        // With reset data every point comes back.
        c.canResetData = true;
        c.checkData.checkPoints = new CheckPointList(Enumerable.Range(0, 10).Select(i => new Vector2(i, 0f)));
        c.Reset();
        // Touches only the copy made by the reset, so the next reset finds all ten points still in
        // checkData.
        c.m_checkPoints.RemoveAt(3);
        c.Reset();
        Assert.Equal(10, c.m_checkPoints.Count);
    }

    [Fact]
    public void The_completion_checker_follows_the_first_generation_painter()
    {
        var go = new GameObject("Old");
        RenderTexturePainter p = go.AddComponent<RenderTexturePainter>();
        p.penTex = PaintingScene.Solid(32, default);
        p.brushScale = 0.5f;
        PaintCompleteChecker c = go.AddComponent<PaintCompleteChecker>();
        _scene.Host.Step();
        Assert.False(c.canResetData);
        Assert.Same(p, c.painter);
        c.SetDataByTexture(Mask(40, 40, (_, _) => 255), p.penTex, 1f);
        Assert.IsType<ScribbleCheckData>(c.checkData);
        // 32 x 0.5 x 0.005 = 0.08: the brush size follows the painter's brushScale, not the 1
        // passed to SetDataByTexture.
        Assert.Equal(new Vector2(0.08f, 0.08f), c.m_lerpSize);
        // The grid follows the scale passed in: 32 x 1 / 4 = 8, so 40 pixels hold the columns 0,
        // 8, 16, 24 and 32, and as many rows.
        Assert.Equal(5 * 5, c.m_totalCount);
    }
}
