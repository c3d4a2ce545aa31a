namespace Quorlen.Engine.UI;

/// <summary>An event without arguments (a button's onClick).</summary>
[Serializable]
public class UnityEvent : UnityEventBase
{
    [NonSerialized]
    private List<Action>? _listeners;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= []).Add(call);
    }

    public void RemoveListener(Action call) => _listeners?.Remove(call);

    public override void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Calls the saved listeners, then the run-time ones, in the order they were added.</summary>
    public void Invoke()
    {
        InvokePersistent([]);
        if (_listeners is { Count: > 0 } list)
        {
            foreach (Action a in list.ToArray())
            {
                a();
            }
        }
    }
}
