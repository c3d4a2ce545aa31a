using System.Collections.Concurrent;

namespace Quorlen.Engine;

/// <summary>
/// Work posted from any thread, run on the main thread at stage 3 of the next frame, in order.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly int _mainThreadId;

    internal MainThreadDispatcher(int mainThreadId) => _mainThreadId = mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int PendingCount => _queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    /// <summary>Runs now when called on the main thread, else posts.</summary>
    public void RunOrPost(Action work)
    {
        if (IsMainThread)
        {
            SafeInvoke.Run(work);
        }
        else
        {
            Post(work);
        }
    }

    // Runs what was queued when the drain began; work posted meanwhile waits for the next frame.
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out Action? work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
