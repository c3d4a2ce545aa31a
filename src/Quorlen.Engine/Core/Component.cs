/*
 * Ties a component to its game object and drives its lifecycle hooks. Create makes an unattached
 * instance, Attach gives it its owner, and RunActivated, RunDeactivated and RunDestroyed then move
 * it between states. The Awakened and EnabledCalled flags make awake run once and keep enable and
 * disable paired however often these are called. Each hook goes through a virtual Invoke method
 * that logs exceptions instead of passing them on. Lookups, tags and messages are forwarded to the
 * owner.
 */
using System.Diagnostics.CodeAnalysis;

namespace Quorlen.Engine;

/// <summary>
/// A part of a game object. Components receive the activation hooks of their object; behaviours
/// add the enabled switch and the script lifecycle on top.
/// </summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach runs.
    /// </summary>
    private GameObject? _gameObject;

    internal bool Awakened { get; set; }
    /// <summary>
    /// True from just before the enable hook until just before the matching disable hook.
    /// BehaviourScheduler also reads it to decide whether a queued Start may still run.
    /// </summary>
    internal bool EnabledCalled { get; set; }

    /// <summary>
    /// Throws before Attach, so a component's constructor cannot use it or the members that forward
    /// to it. Internal code that must cope with an unattached component uses AttachedObject.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a game object.");
    public Transform transform => gameObject.transform;

    /// <summary>
    /// Once attached, a component shares its object's name: setting it here renames the object, and
    /// a name set earlier on the component is hidden.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>
    /// The type needs a parameterless constructor, which may be non-public. The attribute on the
    /// parameter keeps such constructors when the program is trimmed. The result has no owner until
    /// Attach is called.
    /// </summary>
    internal static Component Create([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        return (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create a component of type '{type.FullName}'."));
    }

    internal void Attach(GameObject go) => _gameObject = go;

    internal GameObject? AttachedObject => _gameObject;

    /// <summary>Whether the component counts as enabled on its own (behaviours have a switch).</summary>
    internal virtual bool EnabledSelf => true;

    // Called when the object becomes active in the hierarchy (or the component is added to an
    // active object): Awake once, then OnEnable when the component is enabled.
    internal void RunActivated()
    {
        if (!Awakened)
        {
            // Set before the hook, so an activation triggered from inside Awake does not run it a
            // second time.
            Awakened = true;
            InvokeAwake();
            // Awake may destroy the component or deactivate its object, and then enable must not
            // follow. After a deactivation, the next activation skips Awake and goes straight to
            // enable.
            if (IsDestroyed || _gameObject is null || !_gameObject.ActiveInHierarchyFlag)
            {
                return;
            }
        }
        // Checked after Awake because Awake can flip the switch. If it turns a behaviour off and
        // on again, the nested activation has already run enable, and EnabledCalled prevents a
        // second call here.
        if (EnabledSelf && !EnabledCalled)
        {
            EnabledCalled = true;
            InvokeEnable();
        }
    }

    /// <summary>
    /// Does nothing unless enable has run. Deactivating the object and then switching the behaviour
    /// off therefore gives one disable call, not two.
    /// </summary>
    internal void RunDeactivated()
    {
        if (EnabledCalled)
        {
            EnabledCalled = false;
            InvokeDisable();
        }
    }

    internal void RunDestroyed()
    {
        // Disable comes before destroy, so a live component sees the full sequence. One that never
        // woke, such as a component on an object that was never active, gets no destroy hook.
        RunDeactivated();
        if (Awakened)
        {
            InvokeDestroy();
        }
    }

    // Lifecycle calls catch inline rather than through Guard: a delegate per call would allocate
    // for every component activated.
    internal virtual void InvokeAwake()
    {
        try
        {
            OnComponentAwake();
        }
        catch (Exception e)
        {
            // Awakened stays true after a throw, so Awake is not retried and RunActivated still
            // goes on to enable.
            Debug.LogException(e, this);
        }
    }

    internal virtual void InvokeEnable()
    {
        try
        {
            OnComponentEnable();
        }
        catch (Exception e)
        {
            // EnabledCalled stays true after a throw, so the disable hook still runs later and can
            // release what enable managed to set up.
            Debug.LogException(e, this);
        }
    }

    internal virtual void InvokeDisable()
    {
        try
        {
            OnComponentDisable();
        }
        catch (Exception e)
        {
            // Swallowing the exception also lets RunDestroyed reach the destroy hook when disable
            // fails.
            Debug.LogException(e, this);
        }
    }

    internal virtual void InvokeDestroy()
    {
        try
        {
            OnComponentDestroy();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>Engine components hook in here; scripts use the behaviour lifecycle instead.</summary>
    private protected virtual void OnComponentAwake()
    {
    }

    /// <summary>
    /// Can run many times in a component's life, once per switch to enabled, whereas the awake hook
    /// runs once.
    /// </summary>
    private protected virtual void OnComponentEnable()
    {
    }

    private protected virtual void OnComponentDisable()
    {
    }

    private protected virtual void OnComponentDestroy()
    {
    }

    // Runs a callback and logs what it throws, so one faulty component never stops the frame.
    internal void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>
    /// This and the lookups below search from the owning object, so they throw
    /// InvalidOperationException while the component is unattached.
    /// </summary>
    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);

    public bool TryGetComponent<T>(out T? component)
        where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => gameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results)
        where T : class => gameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>
    /// The three message calls also need an owner. Unlike the lifecycle hooks, they have no catch
    /// here, so an exception from the object's method reaches the caller.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        gameObject.SendMessageUpwards(methodName, value, options);
}
