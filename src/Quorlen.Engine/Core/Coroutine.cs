using System.Collections;

namespace Quorlen.Engine;

/// <summary>
/// A running frame-stepped task. It can itself be yielded by another task, which then waits for
/// it to finish. Stopping a task stops every task it waits on.
/// </summary>
public sealed class Coroutine : YieldInstruction, IWaitable
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Push(root);
    }

    /// <summary>The behaviour that runs the task; stopping it there stops the task.</summary>
    public MonoBehaviour Owner { get; }
    internal IEnumerator Root { get; }
    internal string? InvokeName { get; set; }
    internal WaitKind Kind { get; set; }
    internal double ResumeAt { get; set; }
    internal int WaitFrame { get; set; }
    internal object? WaitTarget { get; set; }

    /// <summary>True once the task has finished or was stopped.</summary>
    public bool IsDone { get; private set; }

    bool IWaitable.keepWaiting => !IsDone;

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator e) => _stack.Push(e);

    /// <summary>Pops the finished innermost routine; true when the whole task has finished.</summary>
    internal bool Pop()
    {
        _stack.Pop();
        return _stack.Count == 0;
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        WaitTarget = null;
        Owner.ForgetCoroutine(this);
    }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }
        object? target = WaitTarget;
        Finish();
        // Run the routines' finally blocks, innermost first.
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, Owner);
                }
            }
        }
        if (target is Coroutine waitedOn)
        {
            waitedOn.Stop();
        }
    }
}
