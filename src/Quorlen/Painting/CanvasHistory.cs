using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Painting;

/// <summary>
/// Undo and redo of what was painted into a canvas. The history keeps a copy of the canvas as
/// it was at the last step; <see cref="Commit"/> finds the tiles that changed since, keeps
/// their earlier pixels (packed) as one step and brings the copy up to date. Undo puts a step's
/// tiles back and keeps the pixels it replaced for redo, so undo and redo leave the canvas
/// exactly as it was. Memory is bounded: the oldest steps go once the steps and the copy together
/// pass the budget, or once there are more than <see cref="MaxSteps"/>.
/// </summary>
public sealed class CanvasHistory
{
    /// <summary>The budget for the copy and every step together.</summary>
    public const long DefaultBudget = 32L * 1024 * 1024;

    /// <summary>Steps kept at most (fewer when the budget runs out first).</summary>
    public const int DefaultMaxSteps = 100;

    private readonly RenderTexture _canvas;
    private readonly uint[] _copy;
    private readonly LinkedList<Step> _undo = new();
    private readonly Stack<Step> _redo = new();
    private readonly int _width;
    private readonly int _height;
    private readonly int _tiles;
    private long _stepBytes;

    /// <summary>A history of this canvas from what it shows now.</summary>
    public CanvasHistory(RenderTexture canvas, long budgetBytes = DefaultBudget, int maxSteps = DefaultMaxSteps)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(budgetBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSteps);
        _canvas = canvas;
        PixelSurface surface = Surface;
        _width = surface.Width;
        _height = surface.Height;
        _tiles = CanvasTiles.Columns(_width) * CanvasTiles.Rows(_height);
        _copy = surface.Pixels.ToArray();
        Budget = budgetBytes;
        MaxSteps = maxSteps;
    }

    public long Budget { get; }
    public int MaxSteps { get; }

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Bytes held: the canvas copy and the packed tiles of every step.</summary>
    public long MemoryBytes => (_copy.Length * 4L) + _stepBytes;

    private PixelSurface Surface => _canvas.surface ?? throw new InvalidOperationException("The canvas has been released.");

    /// <summary>
    /// Ends a step: the tiles that changed since the last step become one step that undo can take
    /// back (redo is cleared). Returns the tiles that changed; nothing is recorded when none did.
    /// </summary>
    public IReadOnlyList<int> Commit()
    {
        ReadOnlySpan<uint> now = Surface.Pixels;
        var step = new Step();
        for (int t = 0; t < _tiles; t++)
        {
            if (CanvasTiles.Same(now, _copy, t, _width, _height))
            {
                continue;
            }
            step.Add(t, CanvasTiles.Pack(_copy, t, _width, _height));
            CanvasTiles.Copy(now, _copy, t, _width, _height);
        }
        if (step.Tiles.Count == 0)
        {
            return [];
        }
        foreach (Step s in _redo)
        {
            _stepBytes -= s.Bytes;
        }
        _redo.Clear();
        _undo.AddLast(step);
        _stepBytes += step.Bytes;
        Trim();
        return step.TileIndexes;
    }

    /// <summary>
    /// Takes the last step back (what is painted and not yet committed becomes that step first).
    /// Returns the tiles it changed, or nothing when there is no step.
    /// </summary>
    public IReadOnlyList<int> Undo()
    {
        Commit();
        if (_undo.Last is not { } last)
        {
            return [];
        }
        _undo.RemoveLast();
        Step step = last.Value;
        _stepBytes -= step.Bytes;
        Step redo = Swap(step);
        _redo.Push(redo);
        _stepBytes += redo.Bytes;
        return redo.TileIndexes;
    }

    /// <summary>Puts back the last step undone; the tiles it changed, or nothing when there is none.</summary>
    public IReadOnlyList<int> Redo()
    {
        // Painting after an undo clears what could be redone.
        if (Commit().Count > 0 || _redo.Count == 0)
        {
            return [];
        }
        Step step = _redo.Pop();
        _stepBytes -= step.Bytes;
        Step undo = Swap(step);
        _undo.AddLast(undo);
        _stepBytes += undo.Bytes;
        Trim();
        return undo.TileIndexes;
    }

    /// <summary>Forgets every step and takes the canvas as it is now as the start.</summary>
    public void Reset()
    {
        Surface.Pixels.CopyTo(_copy);
        _undo.Clear();
        _redo.Clear();
        _stepBytes = 0;
    }

    // Writes the step's tiles into the canvas and the copy; returns the step that undoes that.
    private Step Swap(Step step)
    {
        PixelSurface surface = Surface;
        Span<uint> now = surface.Pixels;
        var back = new Step();
        for (int i = 0; i < step.Tiles.Count; i++)
        {
            (int tile, uint[] packed) = step.Tiles[i];
            back.Add(tile, CanvasTiles.Pack(now, tile, _width, _height));
            CanvasTiles.Unpack(packed, now, tile, _width, _height);
            CanvasTiles.Copy(now, _copy, tile, _width, _height);
        }
        CanvasTiles.MarkChanged(surface, back.TileIndexes);
        return back;
    }

    private void Trim()
    {
        while (_undo.Count > 1 && (_undo.Count > MaxSteps || MemoryBytes > Budget))
        {
            _stepBytes -= _undo.First!.Value.Bytes;
            _undo.RemoveFirst();
        }
    }

    private sealed class Step
    {
        public List<(int Tile, uint[] Packed)> Tiles { get; } = [];

        public List<int> TileIndexes { get; } = [];

        public long Bytes { get; private set; } = 64;

        public void Add(int tile, uint[] packed)
        {
            Tiles.Add((tile, packed));
            TileIndexes.Add(tile);
            Bytes += CanvasTiles.Bytes(packed) + 16;
        }
    }
}
