namespace Quorlen.Engine;

/// <summary>
/// Trigger and collision messages between 2D colliders, found by overlap at each fixed step
/// (there is no simulation: nothing is pushed apart). A pair where either collider is a trigger
/// sends "OnTriggerEnter2D", "OnTriggerStay2D" and "OnTriggerExit2D" with the other collider;
/// any other pair sends "OnCollisionEnter2D", "OnCollisionStay2D" and "OnCollisionExit2D" with
/// a <see cref="Collision2D"/>. Both objects hear it, on their enabled behaviours. Only pairs
/// with a receiver on at least one side are looked at; colliders of one object never pair, nor
/// do layers told to ignore each other.
/// </summary>
internal sealed class ContactEvents2D
{
    private static readonly string[] s_messages =
        ["OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D", "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D"];

    private readonly PhysicsWorld _world;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Bounds> _bounds = [];
    private readonly List<int> _receivers = [];
    private readonly List<(Collider2D A, Collider2D B, bool Trigger, int Phase)> _events = [];
    private Dictionary<(Collider2D, Collider2D), bool> _touching = [];
    private Dictionary<(Collider2D, Collider2D), bool> _next = [];

    public ContactEvents2D(PhysicsWorld world) => _world = world;

    public void Step()
    {
        _colliders.Clear();
        _bounds.Clear();
        _receivers.Clear();
        foreach (Collider2D c in _world.Colliders2D)
        {
            if (c.isActiveAndEnabled)
            {
                if (HasReceiver(c.gameObject))
                {
                    _receivers.Add(_colliders.Count);
                }
                _colliders.Add(c);
            }
        }
        _next.Clear();
        if (_receivers.Count > 0)
        {
            // Each shape is placed in the world once a step; most pairs end at their boxes.
            foreach (Collider2D c in _colliders)
            {
                _bounds.Add(c.bounds);
            }
        }
        foreach (int ai in _receivers)
        {
            Collider2D a = _colliders[ai];
            Bounds ba = _bounds[ai];
            for (int bi = 0; bi < _colliders.Count; bi++)
            {
                Collider2D b = _colliders[bi];
                if (bi == ai || !Overlap2D(ba, _bounds[bi]) || ReferenceEquals(a.gameObject, b.gameObject) ||
                    _world.IgnoresLayers(a.gameObject.layer, b.gameObject.layer))
                {
                    continue;
                }
                (Collider2D, Collider2D) key = a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);
                if (_next.ContainsKey(key) || !a.Touches(b))
                {
                    continue;
                }
                _next[key] = a.isTrigger || b.isTrigger;
            }
        }
        foreach (((Collider2D a, Collider2D b) key, bool trigger) in _touching)
        {
            if (!_next.TryGetValue(key, out bool now) || now != trigger)
            {
                _events.Add((key.a, key.b, trigger, 2));
            }
        }
        foreach (((Collider2D a, Collider2D b) key, bool trigger) in _next)
        {
            _events.Add((key.a, key.b, trigger, _touching.TryGetValue(key, out bool was) && was == trigger ? 1 : 0));
        }
        (_touching, _next) = (_next, _touching);
        // Sent once the step's pairs are known, so receivers that move, enable or destroy
        // colliders change the next step only.
        foreach ((Collider2D a, Collider2D b, bool trigger, int phase) in _events)
        {
            string message = s_messages[(trigger ? 0 : 3) + phase];
            Send(a, b, message, trigger);
            Send(b, a, message, trigger);
        }
        _events.Clear();
    }

    private static void Send(Collider2D own, Collider2D other, string message, bool trigger)
    {
        if (own.AttachedObject is not { IsDestroyed: false } go)
        {
            return;
        }
        object arg = trigger ? other : Contact(own, other);
        MessageDispatch.SendToEnabled(go, message, arg);
    }

    private static Collision2D Contact(Collider2D own, Collider2D other)
    {
        Bounds a = own.bounds, b = other.bounds;
        Vector2 lo = Vector2.Max((Vector2)a.min, (Vector2)b.min), hi = Vector2.Min((Vector2)a.max, (Vector2)b.max);
        Vector2 point = (lo + hi) * 0.5f;
        Vector2 normal = ((Vector2)a.center - (Vector2)b.center).normalized;
        float depth = MathF.Min(MathF.Max(0f, hi.x - lo.x), MathF.Max(0f, hi.y - lo.y));
        return new Collision2D(own, other, new ContactPoint2D(point, normal, other, own, -depth));
    }

    private static bool Overlap2D(Bounds a, Bounds b) =>
        a.min.x <= b.max.x + Geometry2D.Epsilon && b.min.x <= a.max.x + Geometry2D.Epsilon &&
        a.min.y <= b.max.y + Geometry2D.Epsilon && b.min.y <= a.max.y + Geometry2D.Epsilon;

    private static bool HasReceiver(GameObject go)
    {
        foreach (Component c in go.ComponentList)
        {
            if (c is MonoBehaviour mb && mb.isActiveAndEnabled)
            {
                foreach (string m in s_messages)
                {
                    if (MessageDispatch.Handles(mb.GetType(), m))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }
}
