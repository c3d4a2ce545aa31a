/*
 * Draws random strokes on a small canvas and checks that CanvasHistory and CanvasJournal can
 * restore earlier pixel states exactly. The tests share one pattern: paint on the painter's m_rt,
 * let Commit, Undo or Redo return the change, then compare a copied pixel array with the live
 * surface. The history notices changes to the surface by itself, so painting needs no call into
 * it. The journal is handed what Commit and Undo return, and replays it into a fresh painter's
 * canvas when it is opened again.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Painting;

namespace Quorlen.Tests.Painting;

/// <summary>Undo and redo of strokes and fills, and the journal that saves a painting as it goes.</summary>
public sealed class HistoryTests : IDisposable
{
    private readonly PaintingScene _scene = new();
    /// <summary>
    /// A fixed seed makes a failure repeatable. xUnit builds a new instance for each test and each
    /// theory row, so one test's strokes do not depend on which others ran before it.
    /// </summary>
    private readonly Random _random = new(20);

    public void Dispose() => _scene.Dispose();

    // A canvas of a size that does not divide into whole tiles, so the edge tiles are narrow.
    private Painter NewPainter(int width = 150, int height = 100)
    {
        // Init has to run here because the callers hand p.m_rt straight to a history or a journal.
        Painter p = PaintingScene.NewPainter(PaintType.DrawLine, width, height, PaintingScene.Round(8));
        p.Init();
        return p;
    }

    /// <summary>
    /// The stroke has two to five points, since Next excludes its upper bound; one point alone
    /// would draw nothing. Points may fall up to ten pixels outside the canvas, so strokes also run
    /// over its edges. The brush scale lies between 0.5 and 2.5. EndDraw closes the stroke, so the
    /// next one does not join on to it.
    /// </summary>
    private void RandomStroke(Painter p)
    {
        p.penColor = new Color((float)_random.NextDouble(), (float)_random.NextDouble(), (float)_random.NextDouble(), 1f);
        p.brushScale = 0.5f + (float)(_random.NextDouble() * 2);
        int points = _random.Next(2, 6);
        for (int i = 0; i < points; i++)
        {
            p.Drawing(PaintingScene.Screen(_random.Next(-10, p.renderTexWidth + 10), _random.Next(-10, p.renderTexHeight + 10), p.renderTexWidth, p.renderTexHeight), _scene.Camera, null);
        }
        p.EndDraw();
    }

    /// <summary>
    /// ToArray copies, so a state kept in a list or local stays as it was while later strokes
    /// change the surface.
    /// </summary>
    private static uint[] Pixels(Painter p) => p.m_rt!.surface!.Pixels.ToArray();

    public static TheoryData<string, int, int> Sizes => new()
    {
        { "whole tiles", 128, 64 },
        { "narrow edge tiles", 150, 100 },
        { "smaller than a tile", 40, 30 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_undo_and_redo_gives_back_the_canvas_bit_for_bit(string size, int width, int height)
    {
        Painter p = NewPainter(width, height);
        var history = new CanvasHistory(p.m_rt!);
        var states = new List<uint[]> { Pixels(p) };
        for (int i = 0; i < 12; i++)
        {
            // Steps 3, 7 and 11 fill the canvas, with red at 60, 140 and 220. The colours differ
            // so that each fill is a real change and its Commit returns something.
            if (i % 4 == 3)
            {
                // A step that paints every pixel of the canvas the same, as a fill of the whole page would.
                p.m_rt!.surface!.Pixels.Fill(PixelSurface.Pack(new Color32((byte)(i * 20), 90, 200, 255)));
            }
            else
            {
                RandomStroke(p);
            }
            Assert.NotEmpty(history.Commit());
            states.Add(Pixels(p));
        }
        // Thirteen states are held after twelve steps. The last is already on the canvas, so
        // undoing starts at state 11 and ends at the blank state 0; one more Undo must return
        // nothing.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.NotEmpty(history.Undo());
            Assert.True(states[i].AsSpan().SequenceEqual(Pixels(p)), $"{size}: undo to state {i}");
        }
        Assert.Empty(history.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.NotEmpty(history.Redo());
            Assert.True(states[i].AsSpan().SequenceEqual(Pixels(p)), $"{size}: redo to state {i}");
        }
        Assert.Empty(history.Redo());
        // Half way back, then a new stroke: what was undone cannot come back.
        history.Undo();
        history.Undo();
        // The new stroke alone does not discard the undone steps: CanRedo stays true until Commit
        // records the stroke. Of twelve steps two were undone and one was added, which leaves
        // eleven, or states.Count - 2.
        RandomStroke(p);
        Assert.True(history.CanRedo);
        history.Commit();
        Assert.False(history.CanRedo);
        Assert.Equal(states.Count - 2, history.UndoCount);
    }

    [Fact]
    public void A_step_left_uncommitted_is_the_one_undo_takes_back_and_a_commit_of_nothing_records_nothing()
    {
        Painter p = NewPainter();
        var history = new CanvasHistory(p.m_rt!);
        uint[] blank = Pixels(p);
        // The canvas still equals what the history saw when it was built, so there is nothing to
        // record.
        Assert.Empty(history.Commit());
        RandomStroke(p);
        Assert.Equal(0, history.UndoCount);
        // Undo has to pick up the pending stroke as a step of its own before taking it back. That
        // is why it succeeds while UndoCount is 0, and why the stroke can be redone afterwards.
        Assert.NotEmpty(history.Undo());
        Assert.Equal(blank, Pixels(p));
        Assert.True(history.CanRedo);
    }

    [Fact]
    public void The_history_keeps_its_budget_by_dropping_the_oldest_steps_and_keeps_many_strokes_within_it()
    {
        Painter p = NewPainter(640, 960);
        var history = new CanvasHistory(p.m_rt!);
        for (int i = 0; i < 60; i++)
        {
            RandomStroke(p);
            history.Commit();
        }
        // Children's strokes pack small: far more than thirty fit.
        Assert.Equal(60, history.UndoCount);
        Assert.True(history.MemoryBytes < CanvasHistory.DefaultBudget);

        // The budget is one raw canvas, 640 x 960 x 4 = 2,457,600 bytes, plus 200 KiB. Two steps
        // of noise over the whole canvas cannot both fit, so each commit pushes out the one
        // before.
        var tight = new CanvasHistory(p.m_rt!, budgetBytes: (640 * 960 * 4) + (200 * 1024), maxSteps: 1000);
        uint[] before = [];
        for (int i = 0; i < 30; i++)
        {
            // Noise does not pack: each step keeps every tile raw.
            Span<uint> px = p.m_rt!.surface!.Pixels;
            for (int k = 0; k < px.Length; k += 7)
            {
                px[k] = (uint)_random.Next();
            }
            before = Pixels(p);
            tight.Commit();
            // The newest step may stay even when it alone exceeds the budget, hence the allowance
            // for a count of one; otherwise the last action could not be undone.
            Assert.True(tight.MemoryBytes <= tight.Budget || tight.UndoCount == 1, $"{tight.MemoryBytes} bytes after step {i}");
        }
        Assert.Equal(1, tight.UndoCount);
        // This history starts from the noisy canvas as it stands and uses the default budget, so
        // the limit of five steps is what drops four of the nine strokes.
        var counted = new CanvasHistory(p.m_rt!, maxSteps: 5);
        for (int i = 0; i < 9; i++)
        {
            RandomStroke(p);
            counted.Commit();
        }
        Assert.Equal(5, counted.UndoCount);
        Assert.Equal(before.Length, Pixels(p).Length);
    }

    [Fact]
    public void A_journal_reopened_gives_back_the_canvas_and_a_torn_tail_loses_only_the_last_step()
    {
        string path = Path.Combine(_scene.Host.Root, "art", CanvasJournal.FileName);
        Painter p = NewPainter();
        var history = new CanvasHistory(p.m_rt!);
        using (CanvasJournal journal = CanvasJournal.Open(path, p.m_rt!, out bool fresh)!)
        {
            // The out value tells whether a painting was resumed, so it is false for a new path,
            // whatever the local is called.
            Assert.False(fresh);
            for (int i = 0; i < 6; i++)
            {
                RandomStroke(p);
                journal.Append(history.Commit());
            }
            // An undo is journalled like a stroke, making seven appends. Without it a reopened
            // journal would bring back the sixth stroke.
            journal.Append(history.Undo());
            Assert.Equal(7, journal.Appends);
        }

        Painter again = NewPainter();
        uint[] resumedPixels;
        using (CanvasJournal journal = CanvasJournal.Open(path, again.m_rt!, out bool resumed)!)
        {
            Assert.True(resumed);
            Assert.Equal(Pixels(p), Pixels(again));
            // Taken before the extra stroke, this is the state that must survive once that
            // stroke's record is torn.
            resumedPixels = Pixels(again);
            // One more stroke, whose record the crash tears.
            var h = new CanvasHistory(again.m_rt!);
            RandomStroke(again);
            journal.Append(h.Commit());
            Assert.NotEqual(resumedPixels, Pixels(again));
        }
        using (var file = new FileStream(path, FileMode.Open))
        {
            // Cutting five bytes leaves the last record incomplete, as a crash in the middle of a
            // write would. The journal has been disposed by now, so the file can be opened and
            // shortened.
            file.SetLength(file.Length - 5);
        }
        using var log = new LogCapture();
        Painter after = NewPainter();
        // Replay happens inside Open, so the journal can be disposed at once and the canvas still
        // holds the result.
        CanvasJournal.Open(path, after.m_rt!, out _)!.Dispose();
        Assert.Equal(resumedPixels, Pixels(after));
        Assert.Contains(log.Of(LogType.Warning), w => w.Contains("torn", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_of_another_canvas_or_of_damaged_records_is_set_aside_or_cut_and_nothing_else_is_lost()
    {
        string path = Path.Combine(_scene.Host.Root, "art2", CanvasJournal.FileName);
        Painter small = NewPainter(40, 30);
        var history = new CanvasHistory(small.m_rt!);
        using (CanvasJournal j = CanvasJournal.Open(path, small.m_rt!, out _)!)
        {
            RandomStroke(small);
            j.Append(history.Commit());
        }
        // These bytes are kept to show that the rejected journal is moved to the .unreadable name
        // unchanged, not rewritten.
        byte[] saved = File.ReadAllBytes(path);
        using var log = new LogCapture();
        Painter big = NewPainter(80, 60);
        uint[] blank = Pixels(big);
        using (CanvasJournal j = CanvasJournal.Open(path, big.m_rt!, out bool resumed)!)
        {
            Assert.False(resumed);
        }
        Assert.Equal(blank, Pixels(big));
        Assert.Equal(saved, File.ReadAllBytes(path + ".unreadable"));
        Assert.Contains(log.Of(LogType.Error), e => e.Contains("set aside", StringComparison.Ordinal));

        // A record whose frame checks out but whose tiles do not fit: replay stops before it.
        string other = Path.Combine(_scene.Host.Root, "art3", CanvasJournal.FileName);
        Painter p = NewPainter(40, 30);
        var h2 = new CanvasHistory(p.m_rt!);
        using (CanvasJournal j = CanvasJournal.Open(other, p.m_rt!, out _)!)
        {
            RandomStroke(p);
            j.Append(h2.Commit());
        }
        uint[] good = Pixels(p);
        using (AppendLog raw = AppendLog.Open(other, out List<byte[]> records, out _))
        {
            // A new journal with a single Append holds three records, so the log contains more
            // than the strokes.
            Assert.Equal(3, records.Count);
            // Writing through AppendLog gives the record a valid frame, so it is refused for its
            // content and not as a torn tail. The good stroke before it must still be replayed.
            raw.Append([1, 1, 0, 0, 0, 99, 0, 0, 0, 1, 0, 0, 0, 7, 0, 0, 0]);
        }
        Painter back = NewPainter(40, 30);
        CanvasJournal.Open(other, back.m_rt!, out _)!.Dispose();
        Assert.Equal(good, Pixels(back));
        Assert.Contains(log.Of(LogType.Warning), w => w.Contains("does not fit", StringComparison.Ordinal));
    }
}
