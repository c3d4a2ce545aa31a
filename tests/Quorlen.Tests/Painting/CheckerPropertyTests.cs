/*
 * Drives a PainterProgressChecker and a slow reference, FullScan, through the same 60 actions
 * drawn from one seeded Random, and compares them after each. The checker gets screen positions
 * and a camera; Local turns the same position into the object's local space for the reference.
 * Both start from the points the checker derived from a random mask. The reference calls the same
 * CheckPointList.Within, so the comparison covers which points are reached, the order they are
 * kept in and how strokes are stepped, not the distance test itself.
 */
using Quorlen.Engine;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

/// <summary>
/// The checker with its grid against the plain algorithm (every step scanning every point of
/// plain lists), on random masks, pens, strokes, taps, reverse taps, checks and resets: after
/// each action both hold the same points in the same order and report the same progress.
/// </summary>
public sealed class CheckerPropertyTests : IDisposable
{
    private readonly PaintingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_indexed_checker_matches_the_full_scan(int seed)
    {
        // The random values of a run come from this one generator in a fixed order, so a failing
        // seed can be replayed, and adding or moving a draw changes the case behind every seed.
        var random = new Random(seed);
        int w = random.Next(40, 260), h = random.Next(40, 260), pen = random.Next(6, 64);
        float scale = 0.3f + ((float)random.NextDouble() * 1.5f);
        Painter painter = PaintingScene.NewPainter(PaintType.DrawLine, w, h, PaintingScene.Solid(pen, new Color32(255, 255, 255, 255)));
        painter.brushScale = scale;
        // Some seeds move, scale and turn the object, so points and touches go through a real transform.
        if (seed % 3 == 0)
        {
            painter.transform.position = new Vector3(0.3f, -0.2f, 0f);
            painter.transform.localScale = new Vector3(1.4f, 0.9f, 1f);
            painter.transform.rotation = Quaternion.Euler(0f, 0f, 17f);
        }
        PainterProgressChecker checker = painter.gameObject.AddComponent<PainterProgressChecker>();
        // Seeds 1, 5, 9, 13, 17 and 21 run without a separate copy of the points. The flag is set
        // before the data is loaded and before the reference is built, which reads it once in its
        // constructor.
        checker.canResetData = seed % 4 != 1;
        _scene.Host.Step();

        Texture2D mask = RandomMask(random, w, h);
        checker.SetDataByTexture(mask, painter.penMat!.mainTexture!, scale);
        // Created after the mask is loaded, because it copies the points found, and before the
        // first action, because with canResetData off later clearing would shrink the list it
        // copies from.
        var reference = new FullScan(checker);
        Same(reference, checker);

        for (int action = 0; action < 60; action++)
        {
            Vector3 at = new(random.Next(0, PaintingScene.ScreenWidth), random.Next(0, PaintingScene.ScreenHeight), 0f);
            // Most touches near the picture, so strokes clear points.
            at = Vector3.Lerp(at, new Vector3(PaintingScene.ScreenWidth / 2f, PaintingScene.ScreenHeight / 2f, 0f), 0.75f);
            // Of ten values, five give strokes, two taps, one a reverse tap and one a check; the
            // last resets one time in four, so a run has about 60 / 40 = 1.5 resets.
            switch (random.Next(10))
            {
                case < 5:
                    for (int k = random.Next(1, 8); k > 0; k--)
                    {
                        checker.Drawing(at, _scene.Camera);
                        reference.Drawing(Local(checker, at));
                        at += new Vector3(random.Next(-60, 61), random.Next(-60, 61), 0f);
                    }
                    checker.EndDraw();
                    reference.EndDraw();
                    break;
                case 5 or 6:
                    checker.ClickDraw(at, _scene.Camera);
                    reference.ClickDraw(Local(checker, at), false);
                    break;
                case 7:
                    checker.ClickDraw(at, _scene.Camera, isReverse: true);
                    reference.ClickDraw(Local(checker, at), true);
                    break;
                case 8:
                    bool reverse = random.Next(2) == 0;
                    Assert.Equal(reference.CheckPosValid(Local(checker, at), reverse), checker.CheckPosValid(at, _scene.Camera, reverse));
                    break;
                default:
                    if (random.Next(4) == 0)
                    {
                        // The reference takes up a new scale only in Reset, so the scale changes
                        // just before both resets. The points keep the grid made with the first
                        // scale.
                        painter.brushScale = 0.3f + ((float)random.NextDouble() * 1.5f);
                        checker.Reset();
                        reference.Reset();
                    }
                    break;
            }
            Same(reference, checker);
        }
    }

    /// <summary>
    /// Uses Camera.main while the checker is given the scene's camera, so the two must convert
    /// positions alike.
    /// </summary>
    private static Vector3 Local(BrushChecker c, Vector3 screen) => c.transform.InverseTransformPoint(Camera.main!.ScreenToWorldPoint(screen));

    private static void Same(FullScan reference, PainterProgressChecker checker)
    {
        // The lists are compared as sequences, so order counts, and progress is compared without a
        // tolerance, so both sides must compute it the same way.
        Assert.Equal(reference.CheckPoints, checker.m_checkPoints);
        Assert.Equal(reference.RemovePoints, checker.m_removePoints);
        Assert.Equal(reference.Total, checker.m_totalCount);
        Assert.Equal(reference.Progress, checker.Progress);
    }

    // Blobs of alpha, some faint, over an empty mask.
    private static Texture2D RandomMask(Random random, int w, int h)
    {
        var px = new Color32[w * h];
        for (int blob = random.Next(1, 6); blob > 0; blob--)
        {
            int cx = random.Next(w), cy = random.Next(h), r = random.Next(5, Math.Max(6, Math.Min(w, h) / 2));
            byte a = (byte)random.Next(0, 256);
            for (int y = Math.Max(0, cy - r); y < Math.Min(h, cy + r); y++)
            {
                for (int x = Math.Max(0, cx - r); x < Math.Min(w, cx + r); x++)
                {
                    if (((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < r * r)
                    {
                        // Alpha is overwritten, not blended, so a later faint blob can cut a hole
                        // into an earlier one.
                        px[(y * w) + x] = new Color32(0, 0, 0, a);
                    }
                }
            }
        }
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // The algorithm as written: plain lists, every step scanning all of them.
    private sealed class FullScan
    {
        private readonly List<Vector2> _data;
        private readonly bool _copy;
        private readonly Painter _painter;
        /// <summary>
        /// Half the pen's size in local units, at 0.01 units a pixel: a pen of 40 at scale 1 gives
        /// 0.2, and so a radius of 0.15.
        /// </summary>
        private Vector2 _lerp;
        private bool _down;
        private Vector3 _prev;

        public FullScan(PainterProgressChecker checker)
        {
            _painter = checker.painter!;
            _copy = checker.canResetData;
            _data = [.. checker.checkData!.checkPoints];
            Reset();
        }

        public List<Vector2> CheckPoints { get; private set; } = [];
        public List<Vector2> RemovePoints { get; private set; } = [];
        public int Total { get; private set; }
        public float Progress => Total <= 0 ? 0f : 1f - ((float)CheckPoints.Count / Total);

        private float Radius => 0.75f * Math.Min(_lerp.x, _lerp.y);

        public void Reset()
        {
            // Without a copy the working list is the data's own, so what was cleared stays cleared.
            Total = _data.Count;
            CheckPoints = _copy ? [.. _data] : _data;
            // Tapped points not yet brought back are dropped here; without a copy they are gone
            // from the data as well.
            RemovePoints = [];
            Texture pen = _painter.penMat!.mainTexture!;
            _lerp = new Vector2(pen.width * _painter.brushScale * 0.005f, pen.height * _painter.brushScale * 0.005f);
        }

        public void Drawing(Vector3 p)
        {
            // The first touch of a stroke only sets its start: the distance is then zero and
            // nothing is cleared.
            if (!_down)
            {
                _prev = p;
                _down = true;
            }
            var a = new Vector2(_prev.x, _prev.y);
            var b = new Vector2(p.x, p.y);
            float distance = Vector2.Distance(a, b);
            float s = Math.Min(_lerp.x, _lerp.y);
            if (distance > 0f && s > 0f)
            {
                // Centres lie every s along the segment, its end excluded: a distance of 0.5 with
                // s at 0.2 gives 0, 0.2 and 0.4, and the end becomes the start of the next
                // segment. With s at zero this loop would never end, hence the guard above.
                for (int k = 0; k * s < distance; k++)
                {
                    Vector2 centre = a + ((b - a) * (k * s / distance));
                    // Points cleared by a stroke do not go into RemovePoints, so a reverse tap
                    // cannot bring them back.
                    CheckPoints.RemoveAll(q => CheckPointList.Within(q, centre, Radius));
                }
            }
            _prev = p;
        }

        public void EndDraw() => _down = false;

        public void ClickDraw(Vector3 p, bool reverse)
        {
            var centre = new Vector2(p.x, p.y);
            List<Vector2> from = reverse ? RemovePoints : CheckPoints, to = reverse ? CheckPoints : RemovePoints;
            // ToList is needed here: a lazy query would run after RemoveAll and find nothing. The
            // moved points keep their order and go to the end of the other list.
            List<Vector2> moved = from.Where(q => CheckPointList.Within(q, centre, Radius)).ToList();
            from.RemoveAll(q => CheckPointList.Within(q, centre, Radius));
            to.AddRange(moved);
        }

        public bool CheckPosValid(Vector3 p, bool reverse) =>
            (reverse ? RemovePoints : CheckPoints).Any(q => CheckPointList.Within(q, new Vector2(p.x, p.y), Radius));
    }
}
