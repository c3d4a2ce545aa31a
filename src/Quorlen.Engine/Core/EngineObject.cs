namespace Quorlen.Engine;

/// <summary>
/// Base of every engine-owned object. An object that has been destroyed converts to false, so
/// <c>if (obj)</c> reads "exists and is alive", as content code expects.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = "";

    /// <summary>The object's name; for components, the name of their game object.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has really been destroyed (at the end of the frame for Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    public int GetInstanceID() => _instanceId;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Alive test usable where the implicit conversion is awkward.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="t"/> seconds.</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        EngineHost.Require().World.ScheduleDestroy(obj, t);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        EngineHost.Require().World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (or the root object of a component) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.");
            return;
        }
        EngineHost.Require().World.Scenes.MoveToDontDestroyOnLoad(go);
    }

    /// <summary>First live object of the type in the loaded scenes (active ones unless asked otherwise).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : EngineObject
    {
        foreach (T found in EngineHost.Require().World.FindAll<T>(includeInactive))
        {
            return found;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : EngineObject => EngineHost.Require().World.FindAll<T>(includeInactive).ToArray();

    /// <summary>Makes a deep copy of an object and its children, with references inside the copy remapped.</summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : EngineObject => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)ObjectCloner.Clone(original, parent, instantiateInWorldSpace, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)ObjectCloner.Clone(original, parent, true, (position, rotation));
    }

    /// <summary>The same copies for callers that hold the original only as an object (scripts): the copy has the original's type.</summary>
    public static EngineObject Instantiate(EngineObject original) => Instantiate<EngineObject>(original);

    public static EngineObject Instantiate(EngineObject original, Transform? parent) => Instantiate<EngineObject>(original, parent);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool instantiateInWorldSpace) =>
        Instantiate<EngineObject>(original, parent, instantiateInWorldSpace);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation) =>
        Instantiate<EngineObject>(original, position, rotation);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate<EngineObject>(original, position, rotation, parent);

    public override string ToString() => $"{name} ({GetType().Name})";
}
