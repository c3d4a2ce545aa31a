using System.Collections;
using System.Runtime.InteropServices;
using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// The ordered list of a checker's points, in local units, with a grid over them, so the
/// points near the brush are found without looking at the others. Removing keeps the order of
/// the rest (a removed point is marked, and a count tree gives the position of each live one),
/// so the list reads exactly as a plain list from which the same points were removed.
/// </summary>
public sealed class CheckPointList : IList<Vector2>, IReadOnlyList<Vector2>
{
    private Vector2[] _points = new Vector2[16];
    private bool[] _alive = new bool[16];
    private int[] _tree = new int[17];
    private int _slots;
    private int _count;
    private float _cell = 0.1f;
    // Each cell keeps its points' coordinates beside their slots, so a query reads them in a row.
    private Dictionary<(int X, int Y), List<Entry>> _grid = [];
    private int _version;
    private readonly List<int> _hits = [];

    public CheckPointList()
    {
    }

    public CheckPointList(IEnumerable<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (Vector2 p in points)
        {
            Add(p);
        }
    }

    public int Count => _count;

    public bool IsReadOnly => false;

    public Vector2 this[int index]
    {
        get => _points[SlotOf(index)];
        set
        {
            int slot = SlotOf(index);
            Unindex(slot);
            _points[slot] = value;
            Index(slot);
            _version++;
        }
    }

    /// <summary>
    /// Sizes the grid for queries of this radius (a cell as wide as the radius, so a query reads
    /// at most nine cells); the points are filed again when it changes.
    /// </summary>
    public void UseCellSize(float radius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || radius == _cell)
        {
            return;
        }
        _cell = radius;
        Rebuild(compact: false);
    }

    public void Add(Vector2 item)
    {
        if (_slots == _points.Length)
        {
            if (_count * 2 <= _slots)
            {
                Rebuild(compact: true);
            }
            else
            {
                Grow(_points.Length * 2);
            }
        }
        int slot = _slots++;
        _points[slot] = item;
        _alive[slot] = true;
        TreeAdd(slot, 1);
        _count++;
        Index(slot);
        _version++;
    }

    public void Clear()
    {
        Array.Clear(_alive, 0, _slots);
        Array.Clear(_tree);
        _grid.Clear();
        _slots = 0;
        _count = 0;
        _version++;
    }

    public bool Contains(Vector2 item) => IndexOf(item) >= 0;

    public int IndexOf(Vector2 item)
    {
        int position = 0;
        for (int s = 0; s < _slots; s++)
        {
            if (_alive[s])
            {
                if (_points[s] == item)
                {
                    return position;
                }
                position++;
            }
        }
        return -1;
    }

    public void Insert(int index, Vector2 item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, _count);
        if (index == _count)
        {
            Add(item);
            return;
        }
        // Rare (scripts editing the list by hand): lay the list out again with the point in place.
        var all = new List<Vector2>(this);
        all.Insert(index, item);
        Clear();
        foreach (Vector2 p in all)
        {
            Add(p);
        }
    }

    public bool Remove(Vector2 item)
    {
        int i = IndexOf(item);
        if (i < 0)
        {
            return false;
        }
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index) => Kill(SlotOf(index));

    public void CopyTo(Vector2[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        foreach (Vector2 p in this)
        {
            array[arrayIndex++] = p;
        }
    }

    public IEnumerator<Vector2> GetEnumerator()
    {
        int version = _version;
        for (int s = 0; s < _slots; s++)
        {
            if (_alive[s])
            {
                yield return _points[s];
                if (version != _version)
                {
                    throw new InvalidOperationException("The check point list changed while it was read.");
                }
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>True when some point lies closer than <paramref name="radius"/> to the centre.</summary>
    public bool AnyWithin(Vector2 centre, float radius) => Collect(centre, radius, firstOnly: true) > 0;

    /// <summary>Removes every point closer than <paramref name="radius"/> to the centre; returns how many.</summary>
    public int RemoveWithin(Vector2 centre, float radius) => RemoveWithin(centre, radius, null);

    /// <summary>Removes the points closer than <paramref name="radius"/> to the centre for which <paramref name="where"/> holds (all when null).</summary>
    public int RemoveWithin(Vector2 centre, float radius, Func<Vector2, bool>? where)
    {
        int n = Collect(centre, radius, firstOnly: false);
        int removed = 0;
        for (int i = 0; i < n; i++)
        {
            if (where is null || where(_points[_hits[i]]))
            {
                Kill(_hits[i]);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>Removes every point for which <paramref name="where"/> holds; returns how many.</summary>
    public int RemoveWhere(Func<Vector2, bool> where)
    {
        ArgumentNullException.ThrowIfNull(where);
        int removed = 0;
        for (int s = 0; s < _slots; s++)
        {
            if (_alive[s] && where(_points[s]))
            {
                Kill(s);
                removed++;
            }
        }
        return removed;
    }

    /// <summary>
    /// Removes every point closer than <paramref name="radius"/> to the centre and appends them,
    /// in their order here, to <paramref name="into"/>; returns how many moved.
    /// </summary>
    public int MoveWithin(Vector2 centre, float radius, CheckPointList into) => MoveWithin(centre, radius, into, null);

    /// <summary>As <see cref="MoveWithin(Vector2, float, CheckPointList)"/>, only the points for which <paramref name="where"/> holds (all when null).</summary>
    public int MoveWithin(Vector2 centre, float radius, CheckPointList into, Func<Vector2, bool>? where)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Collect(centre, radius, firstOnly: false);
        _hits.Sort(0, n, null);
        int moved = 0;
        for (int i = 0; i < n; i++)
        {
            int slot = _hits[i];
            Vector2 p = _points[slot];
            if (where is not null && !where(p))
            {
                continue;
            }
            Kill(slot);
            into.Add(p);
            moved++;
        }
        return moved;
    }

    /// <summary>The distance test every query uses (the checkers' rule: strictly closer than the radius).</summary>
    public static bool Within(Vector2 point, Vector2 centre, float radius) => Vector2.Distance(point, centre) < radius;

    // The slots of live points within the radius into _hits (in no particular order); how many.
    private int Collect(Vector2 centre, float radius, bool firstOnly)
    {
        _hits.Clear();
        if (_count == 0 || !(radius > 0f))
        {
            return 0;
        }
        (int x0, int y0) = CellOf(new Vector2(centre.x - radius, centre.y - radius));
        (int x1, int y1) = CellOf(new Vector2(centre.x + radius, centre.y + radius));
        for (int cy = y0; cy <= y1; cy++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!_grid.TryGetValue((cx, cy), out List<Entry>? cell))
                {
                    continue;
                }
                int dead = 0;
                Span<Entry> entries = CollectionsMarshal.AsSpan(cell);
                for (int i = 0; i < entries.Length; i++)
                {
                    ref Entry e = ref entries[i];
                    if (!Within(e.Point, centre, radius))
                    {
                        continue;
                    }
                    if (!_alive[e.Slot])
                    {
                        dead++;
                        continue;
                    }
                    _hits.Add(e.Slot);
                    if (firstOnly)
                    {
                        return 1;
                    }
                }
                // Removed points are only met where queries look; drop them once they are many.
                if (dead * 4 > entries.Length)
                {
                    Compact(cell);
                }
            }
        }
        return _hits.Count;
    }

    private void Compact(List<Entry> cell)
    {
        int to = 0;
        for (int i = 0; i < cell.Count; i++)
        {
            if (_alive[cell[i].Slot] && _points[cell[i].Slot] == cell[i].Point)
            {
                cell[to++] = cell[i];
            }
        }
        cell.RemoveRange(to, cell.Count - to);
    }

    private readonly record struct Entry(Vector2 Point, int Slot);

    private void Kill(int slot)
    {
        _alive[slot] = false;
        TreeAdd(slot, -1);
        _count--;
        _version++;
    }

    private (int X, int Y) CellOf(Vector2 p) => (CellIndex(p.x), CellIndex(p.y));

    private int CellIndex(float v)
    {
        float c = MathF.Floor(v / _cell);
        return c >= int.MaxValue ? int.MaxValue : c <= int.MinValue ? int.MinValue : float.IsNaN(c) ? 0 : (int)c;
    }

    private void Index(int slot)
    {
        (int, int) key = CellOf(_points[slot]);
        if (!_grid.TryGetValue(key, out List<Entry>? cell))
        {
            cell = [];
            _grid[key] = cell;
        }
        cell.Add(new Entry(_points[slot], slot));
    }

    private void Unindex(int slot)
    {
        if (_grid.TryGetValue(CellOf(_points[slot]), out List<Entry>? cell))
        {
            cell.Remove(new Entry(_points[slot], slot));
        }
    }

    // Lays the live points out again from slot 0 (dropping the removed ones when compacting) and files them anew.
    private void Rebuild(bool compact)
    {
        if (compact)
        {
            int to = 0;
            for (int s = 0; s < _slots; s++)
            {
                if (_alive[s])
                {
                    _points[to] = _points[s];
                    _alive[to] = true;
                    to++;
                }
            }
            Array.Clear(_alive, to, _slots - to);
            _slots = to;
        }
        Array.Clear(_tree);
        for (int s = 0; s < _slots; s++)
        {
            if (_alive[s])
            {
                TreeAdd(s, 1);
            }
        }
        _grid = [];
        for (int s = 0; s < _slots; s++)
        {
            if (_alive[s])
            {
                Index(s);
            }
        }
        _version++;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref _points, capacity);
        Array.Resize(ref _alive, capacity);
        _tree = new int[capacity + 1];
        for (int s = 0; s < _slots; s++)
        {
            if (_alive[s])
            {
                TreeAdd(s, 1);
            }
        }
    }

    // A Fenwick tree over the live flags: position of a live point is the count of live slots before it.
    private void TreeAdd(int slot, int delta)
    {
        for (int i = slot + 1; i < _tree.Length; i += i & -i)
        {
            _tree[i] += delta;
        }
    }

    private int SlotOf(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {_count} points.");
        }
        // The slot holding the (index + 1)-th live point.
        int pos = 0, remaining = index + 1;
        int step = 1;
        while (step * 2 < _tree.Length)
        {
            step *= 2;
        }
        for (; step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < _tree.Length && _tree[next] < remaining)
            {
                pos = next;
                remaining -= _tree[next];
            }
        }
        return pos;
    }
}
