using System.Collections.Concurrent;

namespace Quorlen.Scripting;

/// <summary>
/// What host-held references keep of their state: the state while it is open, and a queue for
/// references dropped on any thread (finalizers), released on the main thread by the ticker.
/// Closing the state empties <see cref="State"/>, so nothing handed out keeps a closed state alive.
/// </summary>
internal sealed class StateToken
{
    public StateToken(ScriptState state) => State = state;

    public ScriptState? State { get; set; }

    public ConcurrentQueue<int> Dropped { get; } = new();

    public void Drop(int reference)
    {
        if (State is not null)
        {
            Dropped.Enqueue(reference);
        }
    }
}
