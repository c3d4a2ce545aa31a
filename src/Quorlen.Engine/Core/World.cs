/*
 * Keeps parent links, scenes, active flags and destroyed flags in step, and decides when lifecycle
 * callbacks run. Subtree supplies the parents-first walk that lookup, activation, scene changes
 * and destruction build on. Reparent and Place edit the links first and end in RefreshActivation,
 * which compares the cached ActiveInHierarchyFlag with what the parent and activeSelf now imply.
 * Activate and Deactivate set the flags of the affected objects before running callbacks, because
 * callbacks may change the hierarchy. ScheduleDestroy only queues; the queue drains through
 * DestroyNow when ProcessDestroys is called.
 */
namespace Quorlen.Engine;

/// <summary>
/// The object model of one host: scenes and their hierarchies, activation, destruction and the
/// per-frame schedulers.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// A component can be queued twice, since only game objects are checked on entry;
    /// DestroyComponent ignores the second one.
    /// </summary>
    private readonly List<EngineObject> _pendingDestroy = [];
    /// <summary>
    /// Due is a moment on Host.Clock.Time, not a remaining delay. Entries are not sorted by it.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> _timedDestroy = [];

    public World(EngineHost host, string initialSceneName)
    {
        Host = host;
        // The registry receives this world before Behaviours and Coroutines are assigned, so its
        // constructor can't rely on them.
        Scenes = new SceneRegistry(this, initialSceneName);
        Behaviours = new BehaviourScheduler();
        Coroutines = new CoroutineScheduler(host.Clock);
    }

    public EngineHost Host { get; }
    public SceneRegistry Scenes { get; }
    public BehaviourScheduler Behaviours { get; }
    public CoroutineScheduler Coroutines { get; }

    /// <summary>The object and its descendants, parents before children.</summary>
    public IEnumerable<GameObject> Subtree(GameObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            yield return t.gameObject;
            // Children are read only after the caller resumes, so what the caller did to this
            // object's child list during the yield is seen. Pushing them in reverse makes the
            // first child pop first: a root with children A and B, and A1 under A, yields root, A,
            // A1, B.
            List<Transform> children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i]);
            }
        }
    }

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (SceneData s in Scenes.AllWithObjects())
        {
            // The roots are copied so that a caller may add or remove roots of this scene while it
            // is still enumerating.
            foreach (GameObject root in s.Roots.ToArray())
            {
                foreach (GameObject go in Subtree(root))
                {
                    if (!go.IsDestroyed)
                    {
                        yield return go;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Evaluated lazily, so callers that run callbacks per result take an array first. The filter
    /// looks at the object's hierarchy flag only; a disabled component on an active object is still
    /// returned.
    /// </summary>
    public IEnumerable<T> FindAll<T>(bool includeInactive)
        where T : EngineObject
    {
        foreach (GameObject go in AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchyFlag)
            {
                continue;
            }
            // When T matches the game object itself, its components are not searched.
            if (go is T asT)
            {
                yield return asT;
                continue;
            }
            foreach (Component c in go.ComponentList.ToArray())
            {
                if (c is T t && !c.IsDestroyed)
                {
                    yield return t;
                }
            }
        }
    }

    /// <summary>
    /// A name without a slash matches the first active object in hierarchy order. With a slash it
    /// is a path: "/A/B" starts at scene roots only, while "A/B" may start at any active object
    /// named A.
    /// </summary>
    public GameObject? FindByNameOrPath(string name)
    {
        if (!name.Contains('/'))
        {
            return AllObjects().FirstOrDefault(g => g.ActiveInHierarchyFlag && g.name == name);
        }
        bool fromRoot = name.StartsWith('/');
        // Empty parts are dropped, so "A//B/" becomes A, B, and "/" leaves no parts and finds
        // nothing.
        string[] parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        IEnumerable<GameObject> starts = fromRoot
            ? Scenes.AllWithObjects().SelectMany(s => s.Roots)
            : AllObjects();
        foreach (GameObject start in starts)
        {
            if (start.IsDestroyed || !start.ActiveInHierarchyFlag || start.name != parts[0])
            {
                continue;
            }
            Transform? t = start.transform;
            for (int i = 1; i < parts.Length && t is not null; i++)
            {
                Transform? next = null;
                // The walk follows the first active child with the name and does not return to a
                // later sibling of the same name. If it ends in null, the next start is tried.
                foreach (Transform child in t.Children)
                {
                    if (child.name == parts[i] && child.gameObject.ActiveInHierarchyFlag)
                    {
                        next = child;
                        break;
                    }
                }
                t = next;
            }
            if (t is not null)
            {
                return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>Recomputes whether the object is active in the hierarchy and runs the callbacks.</summary>
    public void RefreshActivation(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        Transform? parent = go.transform.parent;
        // A root has no parent flag to inherit, so Placed stands in for it; a detached root that
        // was never placed stays inactive whatever its activeSelf says.
        bool parentActive = parent is null ? go.Placed : parent.gameObject.ActiveInHierarchyFlag;
        bool now = parentActive && go.activeSelf;
        // No change means no callbacks. Turning on activeSelf under an inactive parent ends here,
        // and the parent's own activation picks the child up later.
        if (now == go.ActiveInHierarchyFlag)
        {
            return;
        }
        if (now)
        {
            Activate(go);
        }
        else
        {
            Deactivate(go);
        }
    }

    private void Activate(GameObject go)
    {
        // Flags first, so callbacks see the whole subtree as active; then callbacks in order.
        var turned = new List<GameObject>();
        var stack = new Stack<GameObject>();
        stack.Push(go);
        while (stack.Count > 0)
        {
            GameObject o = stack.Pop();
            o.ActiveInHierarchyFlag = true;
            turned.Add(o);
            List<Transform> children = o.transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                GameObject child = children[i].gameObject;
                // A child with activeSelf off is not pushed, so everything below it stays inactive
                // too.
                if (child.activeSelf && !child.ActiveInHierarchyFlag)
                {
                    stack.Push(child);
                }
            }
        }
        RunActivated(turned);
    }

    // Awake and OnEnable of objects already flagged active, stopping for one that a callback turned off.
    private static void RunActivated(List<GameObject> turned)
    {
        foreach (GameObject o in turned)
        {
            // A copy, because callbacks may add or remove components. One added meanwhile is not
            // visited by this loop.
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (!o.ActiveInHierarchyFlag)
                {
                    break;
                }
                if (!c.IsDestroyed)
                {
                    c.RunActivated();
                }
            }
        }
    }

    private void Deactivate(GameObject go)
    {
        var turned = new List<GameObject>();
        foreach (GameObject o in Subtree(go))
        {
            // Objects that were already inactive are left out, so they get no second deactivation
            // callback.
            if (o.ActiveInHierarchyFlag)
            {
                o.ActiveInHierarchyFlag = false;
                turned.Add(o);
            }
        }
        foreach (GameObject o in turned)
        {
            foreach (Component c in o.ComponentList.ToArray())
            {
                // A callback may have switched the object on again; its remaining components then
                // skip deactivation.
                if (o.ActiveInHierarchyFlag)
                {
                    break;
                }
                c.RunDeactivated();
            }
        }
    }

    /// <summary>Moves an object under a new parent (or to its scene's root) and refreshes activation.</summary>
    public void Reparent(GameObject go, GameObject? newParent, int index)
    {
        Transform t = go.transform;
        Transform? old = t.parent;
        if (old is null)
        {
            go.Scene.RemoveRoot(go);
        }
        else
        {
            old.Children.Remove(t);
        }
        if (newParent is null)
        {
            go.Scene.AddRoot(go);
            t.LinkParent(null);
        }
        else
        {
            List<Transform> siblings = newParent.transform.Children;
            // The object has already left its old list, so the index counts the siblings without
            // it: moving A to index 1 in A, B, C gives B, A, C. A negative or too large index
            // appends.
            siblings.Insert(index < 0 || index > siblings.Count ? siblings.Count : index, t);
            t.LinkParent(newParent.transform);
            if (go.Scene != newParent.Scene)
            {
                foreach (GameObject o in Subtree(go))
                {
                    o.Scene = newParent.Scene;
                }
            }
        }
        // Must come after the links are set, since it reads the new parent. Moving between two
        // active parents runs no callbacks.
        RefreshActivation(go);
    }

    /// <summary>Swaps the object's transform for a subclass (a rect transform), keeping hierarchy and values.</summary>
    public Transform ReplaceTransform(GameObject go, Type type)
    {
        Transform old = go.transform;
        if (type.IsInstanceOfType(old))
        {
            return old;
        }
        var replacement = (Transform)Component.Create(type);
        replacement.Attach(go);
        replacement.CopyLocalFrom(old);
        replacement.LinkParent(old.parent);
        foreach (Transform child in old.Children)
        {
            replacement.Children.Add(child);
            child.LinkParent(replacement);
        }
        old.Children.Clear();
        if (old.parent is { } p)
        {
            // The replacement takes the same slot, which preserves sibling order. The component
            // list below is treated the same way.
            int i = p.Children.IndexOf(old);
            p.Children[i] = replacement;
        }
        go.ComponentList[go.ComponentList.IndexOf(old)] = replacement;
        go.ReplaceTransform(replacement);
        old.IsDestroyed = true;
        // On an inactive object the replacement waits for the next Activate, which goes through
        // the component list.
        if (go.ActiveInHierarchyFlag)
        {
            replacement.RunActivated();
        }
        return replacement;
    }

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        // A zero or negative delay goes to the queue for the next ProcessDestroys. A timed target
        // is not marked pending while it waits.
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, Host.Clock.Time + delay));
            return;
        }
        if (obj is GameObject go)
        {
            if (go.PendingDestroy)
            {
                return;
            }
            go.PendingDestroy = true;
        }
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys what was scheduled for this frame (and timed destroys that are due).</summary>
    public void ProcessDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Host.Clock.Time;
            // Walks backwards so that RemoveAt does not shift entries still to be checked. Due
            // entries are therefore queued last-added first.
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                // The small tolerance absorbs rounding: an entry due at 2.0 already counts at
                // 1.99999995.
                if (_timedDestroy[i].Due <= now + 1E-7)
                {
                    _pendingDestroy.Add(_timedDestroy[i].Target);
                    _timedDestroy.RemoveAt(i);
                }
            }
        }
        // Destroy callbacks may destroy more; keep going until nothing is left.
        for (int round = 0; round < 64 && _pendingDestroy.Count > 0; round++)
        {
            // Copying and clearing first lets callbacks queue new work for the next round without
            // disturbing this one. After 64 rounds, whatever is still queued waits for the next
            // call.
            EngineObject[] batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (EngineObject obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            // Must precede the Component case, which would also match a transform. The transform
            // is left untouched.
            case Transform t:
                Debug.LogError($"Can't destroy the Transform component of '{t.name}'. Destroy the game object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                if (obj is IEngineResource r)
                {
                    r.Release();
                }
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // Marked before any callback, so a callback that schedules this object again without a
        // delay adds nothing to the queue.
        go.PendingDestroy = true;
        // The list is fixed here, so descendants that callbacks move elsewhere are still
        // destroyed.
        List<GameObject> subtree = Subtree(go).ToList();
        foreach (GameObject o in subtree)
        {
            o.PendingDestroy = true;
        }
        // Deactivation callbacks run before the destroy callbacks. If this object is inactive, so
        // are its descendants, and nothing is skipped.
        if (go.ActiveInHierarchyFlag)
        {
            Deactivate(go);
        }
        foreach (GameObject o in subtree)
        {
            foreach (Component c in o.ComponentList.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    c.RunDestroyed();
                    // Set after the callback, so the component does not yet count as destroyed
                    // while its own callback runs.
                    c.IsDestroyed = true;
                }
            }
        }
        // A destroy callback may have moved the object; detach from wherever it is now.
        Transform t = go.transform;
        if (t.parent is { } p)
        {
            p.Children.Remove(t);
            t.LinkParent(null);
        }
        else
        {
            go.Scene.RemoveRoot(go);
        }
        // Objects are flagged only after all destroy callbacks, which can therefore still use the
        // objects of the subtree. Only the top object is unlinked; links inside the subtree
        // remain.
        foreach (GameObject o in subtree)
        {
            o.IsDestroyed = true;
            o.ActiveInHierarchyFlag = false;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c.RunDestroyed();
        c.IsDestroyed = true;
        c.AttachedObject?.RemoveComponentEntry(c);
    }

    /// <summary>Places a detached object (built by cloning or loading) into the hierarchy.</summary>
    public void Place(GameObject go, Transform? parent, bool activeSelf)
    {
        go.Placed = true;
        // Set silently so that no callback runs before scene and links are in place;
        // RefreshActivation at the end does that work.
        go.SetActiveSelfSilently(activeSelf);
        if (parent is null)
        {
            go.Scene = Scenes.CreationScene;
            go.Scene.AddRoot(go);
            foreach (GameObject o in Subtree(go))
            {
                o.Scene = go.Scene;
                o.Placed = true;
            }
        }
        else
        {
            foreach (GameObject o in Subtree(go))
            {
                o.Scene = parent.gameObject.Scene;
                o.Placed = true;
            }
            parent.Children.Add(go.transform);
            go.transform.LinkParent(parent);
        }
        go.transform.Changed();
        RefreshActivation(go);
    }

    /// <summary>
    /// Places several detached roots (a loaded scene) at once: every object is in the hierarchy
    /// and flagged active before the first Awake runs, so Awake can find the others.
    /// </summary>
    public void PlaceRoots(IReadOnlyList<GameObject> roots)
    {
        var active = new List<GameObject>();
        foreach (GameObject root in roots)
        {
            bool activeSelf = root.activeSelf;
            // With activeSelf off, the refresh inside Place finds nothing to activate. The real
            // value is restored afterwards, still without callbacks.
            root.SetActiveSelfSilently(false);
            Place(root, null, false);
            root.SetActiveSelfSilently(activeSelf);
            if (activeSelf)
            {
                active.Add(root);
            }
        }
        var turned = new List<GameObject>();
        foreach (GameObject root in active)
        {
            foreach (GameObject o in Subtree(root))
            {
                // Parents come first in the walk, so the parent's flag is already decided. With an
                // active root, an inactive child and a grandchild whose activeSelf is on, the
                // grandchild stays off. The root test comes first because a root has no parent to
                // read.
                if (o.activeSelf && (o == root || o.transform.parent!.gameObject.ActiveInHierarchyFlag))
                {
                    o.ActiveInHierarchyFlag = true;
                    turned.Add(o);
                }
            }
        }
        RunActivated(turned);
    }

    public void BroadcastFocus(bool focus)
    {
        // The array is taken before any callback, so callbacks may change the hierarchy. The check
        // in the loop drops disabled behaviours and those an earlier callback turned off.
        foreach (MonoBehaviour b in FindAll<MonoBehaviour>(false).ToArray())
        {
            if (b.isActiveAndEnabled)
            {
                b.CallFocus(focus);
            }
        }
    }

    public void BroadcastPause(bool pause)
    {
        foreach (MonoBehaviour b in FindAll<MonoBehaviour>(false).ToArray())
        {
            if (b.isActiveAndEnabled)
            {
                b.CallPause(pause);
            }
        }
    }

    public void BroadcastQuit()
    {
        // Behaviours that are disabled or on inactive objects get no quit call.
        foreach (MonoBehaviour b in FindAll<MonoBehaviour>(false).ToArray())
        {
            if (b.isActiveAndEnabled)
            {
                b.CallQuit();
            }
        }
    }
}
