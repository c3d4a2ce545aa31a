using System.Collections;

namespace Quorlen.Engine;

/// <summary>
/// A scripted behaviour. Override the lifecycle methods you need: Awake, then OnEnable, then Start
/// before the first Update; FixedUpdate, Update and LateUpdate each frame while active and enabled;
/// OnDisable on deactivation; OnDestroy on destruction. Only overridden per-frame methods are called.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    private List<Coroutine>? _coroutines;

    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal BehaviourKinds Kinds { get; private set; }

    // Slots in the scheduler's lists (-1 when not listed).
    internal int StartSlot = -1;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;

    protected MonoBehaviour()
    {
        Kinds = BehaviourKinds.Of(GetType());
    }

    /// <summary>Whether Start has run.</summary>
    public bool HasStarted => Started;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFocus(bool focus)
    {
        try
        {
            OnApplicationFocus(focus);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal void CallPause(bool pause)
    {
        try
        {
            OnApplicationPause(pause);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal void CallQuit() => Guard(OnApplicationQuit);

    internal void RunStart()
    {
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal override void InvokeAwake()
    {
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal override void InvokeEnable()
    {
        gameObject.World.Behaviours.OnEnabled(this);
        if (Kinds.HasRenderObject)
        {
            SceneDrawingRegistry.Current?.RenderObjectListeners.Add(this);
        }
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal override void InvokeDisable()
    {
        gameObject.World.Behaviours.OnDisabled(this);
        if (Kinds.HasRenderObject)
        {
            SceneDrawingRegistry.Current?.RenderObjectListeners.Remove(this);
        }
        // Deactivating the object stops its tasks; switching the behaviour off does not.
        if (!gameObject.ActiveInHierarchyFlag || IsDestroyed || gameObject.PendingDestroy)
        {
            StopAllCoroutines();
        }
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal override void InvokeDestroy()
    {
        StopAllCoroutines();
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    /// <summary>
    /// Starts a frame-stepped task owned by this behaviour; it runs to its first wait at once.
    /// Returns null (and logs) when the object is inactive.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.ActiveInHierarchyFlag)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        var co = new Coroutine(this, routine);
        (_coroutines ??= new List<Coroutine>()).Add(co);
        gameObject.World.Coroutines.Start(co);
        return co;
    }

    /// <summary>Stops the task and every task it waits on.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops the task that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || _coroutines is null)
        {
            return;
        }
        foreach (Coroutine co in _coroutines.ToArray())
        {
            if (co.Root == routine)
            {
                co.Stop();
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (_coroutines is null || _coroutines.Count == 0)
        {
            return;
        }
        foreach (Coroutine co in _coroutines.ToArray())
        {
            co.Stop();
        }
        _coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine co) => _coroutines?.Remove(co);

    /// <summary>Calls the named method of this behaviour after a delay (scaled time).</summary>
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, -1f);

    /// <summary>Calls the named method after a delay and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        Coroutine? co = StartCoroutine(InvokeRoutine(methodName, time, repeatRate));
        if (co is not null)
        {
            co.InvokeName = methodName;
        }
    }

    public void CancelInvoke()
    {
        if (_coroutines is null)
        {
            return;
        }
        foreach (Coroutine co in _coroutines.ToArray())
        {
            if (co.InvokeName is not null)
            {
                co.Stop();
            }
        }
    }

    public void CancelInvoke(string methodName)
    {
        if (_coroutines is null)
        {
            return;
        }
        foreach (Coroutine co in _coroutines.ToArray())
        {
            if (co.InvokeName == methodName)
            {
                co.Stop();
            }
        }
    }

    public bool IsInvoking(string methodName) => _coroutines?.Any(c => c.InvokeName == methodName && !c.IsDone) == true;

    private IEnumerator InvokeRoutine(string methodName, float time, float repeatRate)
    {
        if (time > 0f)
        {
            yield return new WaitForSeconds(time);
        }
        else
        {
            yield return null;
        }
        while (true)
        {
            MessageDispatch.SendTo(this, methodName, null);
            if (repeatRate <= 0f)
            {
                yield break;
            }
            yield return new WaitForSeconds(repeatRate);
        }
    }
}
