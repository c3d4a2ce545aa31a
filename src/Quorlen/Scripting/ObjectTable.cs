namespace Quorlen.Scripting;

/// <summary>
/// Host objects that scripts hold: a slot per userdata, and the slot of each object so the same
/// object reaches scripts as the same userdata. Slots of collected userdata wait in a queue until
/// the ticker's collection step frees them.
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private readonly List<int> _collected = [];
    private object?[] _items = new object?[256];
    private int _next = 1;

    public int Count { get; private set; }

    public int PendingCount => _collected.Count;

    public object? Get(long slot) => slot > 0 && slot < _next ? _items[slot] : null;

    public bool TryGetSlot(object o, out int slot) => _slotOf.TryGetValue(o, out slot);

    public int Add(object o, bool identity)
    {
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            slot = _next++;
            if (slot >= _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        _items[slot] = o;
        Count++;
        if (identity)
        {
            _slotOf[o] = slot;
        }
        return slot;
    }

    public void Replace(long slot, object o)
    {
        if (slot > 0 && slot < _next)
        {
            _items[slot] = o;
        }
    }

    public void MarkCollected(long slot) => _collected.Add((int)slot);

    /// <summary>Frees up to <paramref name="max"/> collected slots; returns how many.</summary>
    public int Sweep(int max)
    {
        int n = Math.Min(max, _collected.Count);
        for (int i = 0; i < n; i++)
        {
            int slot = _collected[_collected.Count - 1];
            _collected.RemoveAt(_collected.Count - 1);
            object? o = _items[slot];
            if (o is null)
            {
                continue;
            }
            if (_slotOf.TryGetValue(o, out int current) && current == slot)
            {
                _slotOf.Remove(o);
            }
            _items[slot] = null;
            _free.Push(slot);
            Count--;
        }
        return n;
    }

    public void Clear()
    {
        _slotOf.Clear();
        _free.Clear();
        _collected.Clear();
        Array.Clear(_items);
        _next = 1;
        Count = 0;
    }
}
