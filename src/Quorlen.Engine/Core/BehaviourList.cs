/*
 * Holds behaviours in a dense array and calls one per-frame method on each in the order they were
 * added. Each behaviour stores its own array index in a slot field picked by the list's kind, so
 * removal finds the entry without a search. Walk marks the list as walking, runs the calls, then
 * lets Settle close the holes and append what waited.
 */
namespace Quorlen.Engine;

/// <summary>
/// Behaviours that receive one per-frame call. Removal during a walk leaves a hole, additions
/// wait in a side list; both are settled after the walk, so the walk never sees a moving list.
/// </summary>
internal sealed class BehaviourList
{
    private readonly ListKind _kind;
    private readonly List<MonoBehaviour> _pending = [];
    private MonoBehaviour?[] _items = new MonoBehaviour?[64];
    private int _count;
    private int _holes;
    private bool _walking;

    public BehaviourList(ListKind kind) => _kind = kind;

    /// <summary>
    /// With 5 array entries, 1 of them a hole, and 2 pending, the count is 6.
    /// </summary>
    public int Count => _count - _holes + _pending.Count;

    public void Add(MonoBehaviour b)
    {
        // Adding twice is harmless. A slot must hold -1 before the first Add, since 0 would read
        // as already listed at index 0.
        if (Slot(b) >= 0 || Slot(b) == PendingSlot)
        {
            return;
        }
        if (_walking)
        {
            Slot(b) = PendingSlot;
            _pending.Add(b);
            return;
        }
        Append(b);
    }

    public void Remove(MonoBehaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot == PendingSlot)
        {
            _pending.Remove(b);
            slot = -1;
            return;
        }
        if (slot < 0)
        {
            return;
        }
        // A running walk reads this same array, so a behaviour removed before its turn is skipped
        // in that walk.
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (!_walking)
        {
            Compact();
        }
    }

    public void Walk()
    {
        _walking = true;
        try
        {
            switch (_kind)
            {
                case ListKind.Update:
                    WalkWith<UpdateCall>();
                    break;
                case ListKind.Fixed:
                    WalkWith<FixedCall>();
                    break;
                default:
                    WalkWith<LateCall>();
                    break;
            }
        }
        finally
        {
            _walking = false;
            Settle();
        }
    }

    // The handler sits outside the hot loop: after a throw the walk resumes with the next item.
    private void WalkWith<TCall>()
        where TCall : struct, ICall
    {
        // The array and count can be held in locals because Add does not append while walking, so
        // the array is not replaced by a larger one.
        MonoBehaviour?[] items = _items;
        int n = _count;
        int i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    MonoBehaviour? b = items[i];
                    if (b is not null)
                    {
                        default(TCall).Call(b);
                    }
                }
            }
            catch (Exception e)
            {
                // If entry 3 of 6 throws, it is logged and the loop resumes at 4. The entry may be
                // null here when the behaviour removed itself before throwing.
                Debug.LogException(e, items[i]);
                i++;
            }
        }
    }

    /// <summary>
    /// Struct type arguments let the runtime compile a separate loop per call kind, without
    /// interface dispatch for each item.
    /// </summary>
    private interface ICall
    {
        void Call(MonoBehaviour b);
    }

    private struct UpdateCall : ICall
    {
        public readonly void Call(MonoBehaviour b) => b.CallUpdate();
    }

    private struct FixedCall : ICall
    {
        public readonly void Call(MonoBehaviour b) => b.CallFixedUpdate();
    }

    private struct LateCall : ICall
    {
        public readonly void Call(MonoBehaviour b) => b.CallLateUpdate();
    }

    /// <summary>
    /// Slot values: 0 or more is an array index, -1 is not listed, -2 is waiting in the pending
    /// list.
    /// </summary>
    private const int PendingSlot = -2;

    private ref int Slot(MonoBehaviour b)
    {
        switch (_kind)
        {
            case ListKind.Update:
                return ref b.UpdateSlot;
            case ListKind.Fixed:
                return ref b.FixedSlot;
            default:
                return ref b.LateSlot;
        }
    }

    private void Append(MonoBehaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        Slot(b) = _count;
        _items[_count++] = b;
    }

    private void Settle()
    {
        if (_holes > 0)
        {
            Compact();
        }
        if (_pending.Count > 0)
        {
            MonoBehaviour[] pending = _pending.ToArray();
            _pending.Clear();
            foreach (MonoBehaviour b in pending)
            {
                Slot(b) = -1;
                Append(b);
            }
        }
    }

    /// <summary>
    /// Slides live entries down in order and rewrites their slots: [A, null, C] becomes [A, C],
    /// with C's slot going from 2 to 1. The freed tail is cleared so that the array does not keep
    /// removed behaviours alive.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            MonoBehaviour? b = _items[r];
            if (b is not null)
            {
                Slot(b) = w;
                _items[w++] = b;
            }
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    internal enum ListKind
    {
        Update,
        Fixed,
        Late,
    }
}
