/*
 * Passes one argument to the saved calls held by the base class, then to the run-time delegates
 * kept here.
 */
namespace Quorlen.Engine.UI;

/// <summary>An event with one argument (a slider's onValueChanged).</summary>
[Serializable]
public class UnityEvent<T0> : UnityEventBase
{
    [NonSerialized]
    private List<Action<T0>>? _listeners;

    public void AddListener(Action<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_listeners ??= []).Add(call);
    }

    public void RemoveListener(Action<T0> call) => _listeners?.Remove(call);

    public override void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T0 arg0)
    {
        InvokePersistent([arg0]);
        if (_listeners is { Count: > 0 } list)
        {
            // Loops over a copy, so a listener may add or remove listeners meanwhile; the change
            // counts from the next Invoke.
            foreach (Action<T0> a in list.ToArray())
            {
                a(arg0);
            }
        }
    }
}
