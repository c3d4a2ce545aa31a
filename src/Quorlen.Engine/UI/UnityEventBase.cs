namespace Quorlen.Engine.UI;

/// <summary>
/// Listener list of an interface event: listeners saved with the content (persistent calls, by
/// target and method name) and listeners added at run time, called in that order.
/// </summary>
[Serializable]
public abstract class UnityEventBase
{
    [SerializeField]
    private List<PersistentCall> m_PersistentCalls = [];

    public int GetPersistentEventCount() => m_PersistentCalls.Count;

    public EngineObject? GetPersistentTarget(int index) => index >= 0 && index < m_PersistentCalls.Count ? m_PersistentCalls[index].target : null;

    public string GetPersistentMethodName(int index) => index >= 0 && index < m_PersistentCalls.Count ? m_PersistentCalls[index].methodName : "";

    /// <summary>Adds a saved listener (content built in code, loaders).</summary>
    public void AddPersistentCall(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_PersistentCalls.Add(call);
    }

    /// <summary>Removes every listener added at run time; saved ones stay.</summary>
    public abstract void RemoveAllListeners();

    private protected void InvokePersistent(object?[] args)
    {
        foreach (PersistentCall call in m_PersistentCalls.ToArray())
        {
            call.Invoke(args);
        }
    }
}
