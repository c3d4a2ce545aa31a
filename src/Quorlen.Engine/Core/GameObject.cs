namespace Quorlen.Engine;

/// <summary>
/// An object in a scene: a transform, a list of components, an active flag and a place in the
/// hierarchy. Creating one puts it at the root of the active scene, active.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    public GameObject()
        : this("New Game Object")
    {
    }

    public GameObject(string name)
        : this(name, true)
    {
    }

    /// <summary>Creates the object with the given component types added in order.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, true, components.Length > 0 && typeof(Transform).IsAssignableFrom(components[0]) ? components[0] : typeof(Transform))
    {
        foreach (Type t in components)
        {
            if (!typeof(Transform).IsAssignableFrom(t))
            {
                AddComponent(t);
            }
        }
    }

    // Detached construction: the object is placed and activated by the caller (cloning, loading).
    internal GameObject(string name, bool place, Type? transformType = null)
    {
        this.name = name;
        World = EngineHost.Require().World;
        _transform = (Transform)Component.Create(transformType ?? typeof(Transform));
        _transform.Attach(this);
        _components.Add(_transform);
        if (place)
        {
            Scene = World.Scenes.CreationScene;
            Scene.AddRoot(this);
            Placed = true;
            ActiveInHierarchyFlag = true;
            _transform.RunActivated();
        }
        else
        {
            // Kept out of the hierarchy callbacks until placed.
            _activeSelf = false;
            Scene = World.Scenes.CreationScene;
        }
    }

    internal World World { get; }
    internal SceneData Scene { get; set; }
    internal bool ActiveInHierarchyFlag { get; set; }
    internal bool Placed { get; set; }
    internal bool PendingDestroy { get; set; }
    internal List<Component> ComponentList => _components;

    public Transform transform => _transform;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => ActiveInHierarchyFlag;
    public Scene scene => new(Scene);

    public int layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => _tag == t;

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void ReplaceTransform(Transform replacement) => _transform = replacement;

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; on an active object its Awake and OnEnable run before this returns.</summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        }
        if (typeof(Transform).IsAssignableFrom(componentType))
        {
            return World.ReplaceTransform(this, componentType);
        }
        Component c = Component.Create(componentType);
        c.Attach(this);
        _components.Add(c);
        if (ActiveInHierarchyFlag)
        {
            c.RunActivated();
        }
        return c;
    }

    // Adds without lifecycle; used while building a copy or a loaded document.
    internal Component AttachWithoutCallbacks(Type componentType)
    {
        Component c = Component.Create(componentType);
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Looks a component up by its type name (the short name or the full name).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (Component c in _components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            for (Type? t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                {
                    return c;
                }
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public Component[] GetComponents(Type type) =>
        _components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    /// <summary>Depth-first search of this object and its children; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < _transform.childCount; i++)
        {
            T? found = _transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag)
        {
            return;
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        for (int i = 0; i < _transform.childCount; i++)
        {
            _transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object, then its parents upwards.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.ActiveInHierarchyFlag)
            {
                continue;
            }
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.ActiveInHierarchyFlag)
            {
                continue;
            }
            foreach (Component c in t.gameObject._components)
            {
                if (c is T x && !c.IsDestroyed)
                {
                    list.Add(x);
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Calls the method of that name on every component of this object that has one, with no
    /// argument or the one given. Exceptions are logged; a missing receiver is ignored unless required.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        if (!MessageDispatch.Send(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver!");
        }
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>SendMessage to this object and all of its active children.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = false;
        foreach (GameObject go in World.Subtree(this))
        {
            if (go.ActiveInHierarchyFlag)
            {
                received |= MessageDispatch.Send(go, methodName, value);
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"BroadcastMessage {methodName} has no receiver!");
        }
    }

    /// <summary>SendMessage to this object and each of its parents.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        bool received = false;
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            received |= MessageDispatch.Send(t.gameObject, methodName, value);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessageUpwards {methodName} has no receiver!");
        }
    }

    /// <summary>
    /// Finds an active object by name, or by a slash path from a root ("Canvas/Bg", "/Canvas/Bg").
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return EngineHost.Require().World.FindByNameOrPath(name);
    }

    public static GameObject? FindWithTag(string tag) =>
        EngineHost.Require().World.AllObjects().FirstOrDefault(g => g.ActiveInHierarchyFlag && g._tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        EngineHost.Require().World.AllObjects().Where(g => g.ActiveInHierarchyFlag && g._tag == tag).ToArray();
}
