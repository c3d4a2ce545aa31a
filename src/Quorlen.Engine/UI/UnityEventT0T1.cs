/*
 * Hands two arguments to the base class's saved calls first, then to this class's run-time
 * delegates.
 */
namespace Quorlen.Engine.UI;

/// <summary>An event with two arguments.</summary>
[Serializable]
public class UnityEvent<T0, T1> : UnityEventBase
{
    [NonSerialized]
    private List<Action<T0, T1>>? _listeners;

    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= []).Add(call);
    }

    /// <summary>
    /// Drops the first equal delegate only: one added twice still runs once per Invoke.
    /// </summary>
    public void RemoveListener(Action<T0, T1> call) => _listeners?.Remove(call);

    public override void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T0 arg0, T1 arg1)
    {
        InvokePersistent([arg0, arg1]);
        if (_listeners is { Count: > 0 } list)
        {
            foreach (Action<T0, T1> a in list.ToArray())
            {
                // An exception here ends the loop, so later listeners are not called.
                a(arg0, arg1);
            }
        }
    }
}
