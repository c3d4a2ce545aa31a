namespace Quorlen.Engine;

/// <summary>A pending engine operation (scene load, asynchronous resource load) a task can wait on.</summary>
public class AsyncOperation : YieldInstruction, IWaitable
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    bool IWaitable.keepWaiting => !isDone;

    /// <summary>Called when the operation finishes; at once when it has already finished.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone)
            {
                SafeInvoke.Run(() => value?.Invoke(this));
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    protected internal void Complete()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        SafeInvoke.Each(handlers, h => h(this));
    }
}
