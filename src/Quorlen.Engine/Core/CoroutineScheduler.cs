/*
 * Drives coroutines by calling MoveNext on their innermost routine and choosing, from the value it
 * yields, when to call it next. A new task runs at once through Advance, which loops until the
 * task ends or Suspend files it in one of three lists. The host's frame step later calls the stage
 * method for each list, which hands the tasks that are due back to Advance. Stopping a task does
 * not take it out of its list; the next walk over that list sees IsDone and drops it.
 */
using System.Collections;

namespace Quorlen.Engine;

/// <summary>
/// Steps tasks at their frame stages: next-frame, timed and polled waits in the update stage,
/// fixed-step waits after FixedUpdate, end-of-frame waits last. Each stage walks a batch taken
/// at its start, so tasks started during a walk wait for the next one.
/// </summary>
internal sealed class CoroutineScheduler
{
    // Guards against a routine that keeps resuming without ever waiting.
    private const int MaxImmediateSteps = 100_000;

    private readonly EngineClock _clock;
    private List<Coroutine> _frame = [];
    private List<Coroutine> _frameSpare = [];
    private List<Coroutine> _fixed = [];
    private List<Coroutine> _fixedSpare = [];
    private List<Coroutine> _endOfFrame = [];
    private List<Coroutine> _endSpare = [];

    public CoroutineScheduler(EngineClock clock) => _clock = clock;

    /// <summary>
    /// Stopped tasks still count here until a walk drops them.
    /// </summary>
    public int WaitingCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>
    /// Runs the first part before returning, so a routine that never waits is already done when
    /// this returns.
    /// </summary>
    public void Start(Coroutine co) => Advance(co);

    public void RunFrameStage()
    {
        (List<Coroutine> batch, _frame) = (_frame, _frameSpare);
        // Suspend must add to the other list during the walk, since growing the list under foreach
        // would throw. The cleared batch serves as the empty list of the next swap.
        _frameSpare = batch;
        foreach (Coroutine co in batch)
        {
            if (co.IsDone)
            {
                continue;
            }
            if (IsReady(co))
            {
                Advance(co);
            }
            else
            {
                _frame.Add(co);
            }
        }
        batch.Clear();
    }

    public void RunFixedStage() => RunAll(ref _fixed, ref _fixedSpare);

    public void RunEndOfFrameStage() => RunAll(ref _endOfFrame, ref _endSpare);

    /// <summary>
    /// No readiness test: being in the list is enough. A frame with two fixed steps can thus resume
    /// the same task twice. The ref parameters make the swap change the fields that Suspend adds
    /// to.
    /// </summary>
    private void RunAll(ref List<Coroutine> list, ref List<Coroutine> spare)
    {
        List<Coroutine> batch = list;
        list = spare;
        spare = batch;
        foreach (Coroutine co in batch)
        {
            if (!co.IsDone)
            {
                Advance(co);
            }
        }
        batch.Clear();
    }

    private bool IsReady(Coroutine co)
    {
        // A task that yields null during Update of frame 5 is already listed when that frame's
        // stage runs; 5 <= 5 holds it back until frame 6. Even a zero-second wait therefore lasts
        // a frame.
        if (_clock.FrameCount <= co.WaitFrame)
        {
            return false;
        }
        switch (co.Kind)
        {
            case WaitKind.ScaledTime:
                // The tolerance absorbs rounding in the summed frame times, so 2.49999995 counts
                // as having reached 2.5.
                return _clock.Time + 1E-7 >= co.ResumeAt;
            case WaitKind.RealTime:
                return _clock.Realtime + 1E-7 >= co.ResumeAt;
            case WaitKind.Task:
                return co.WaitTarget is not Coroutine c || c.IsDone;
            case WaitKind.Waitable:
                try
                {
                    return co.WaitTarget is not IWaitable w || !w.keepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, co.Owner);
                    // A throwing condition ends only its own task. The caller still lists it
                    // again, and the next walk drops it.
                    co.Finish();
                    return false;
                }
            default:
                return true;
        }
    }

    private void Suspend(Coroutine co, WaitKind kind, object? target = null, double resumeAt = 0)
    {
        co.Kind = kind;
        co.WaitTarget = target;
        co.ResumeAt = resumeAt;
        co.WaitFrame = _clock.FrameCount;
        switch (kind)
        {
            case WaitKind.FixedStep:
                _fixed.Add(co);
                break;
            case WaitKind.EndOfFrame:
                _endOfFrame.Add(co);
                break;
            default:
                _frame.Add(co);
                break;
        }
    }

    // Runs the task until it waits for something or ends.
    private void Advance(Coroutine co)
    {
        co.WaitTarget = null;
        for (int steps = 0; steps < MaxImmediateSteps; steps++)
        {
            if (co.IsDone)
            {
                return;
            }
            IEnumerator? top = co.Top;
            if (top is null)
            {
                co.Finish();
                return;
            }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, co.Owner);
                co.Finish();
                return;
            }
            // The routine may have stopped its own task during MoveNext. Stop empties the stack,
            // so going on would pop an empty stack or list a finished task again.
            if (co.IsDone)
            {
                return;
            }
            if (!moved)
            {
                if (co.Pop())
                {
                    co.Finish();
                    return;
                }
                // The outer routine goes on in the same call, so a nested routine's end costs no
                // frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Suspend(co, WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    Suspend(co, WaitKind.ScaledTime, null, _clock.Time + w.seconds);
                    return;
                case WaitForSecondsRealtime w:
                    Suspend(co, WaitKind.RealTime, null, _clock.Realtime + w.waitTime);
                    return;
                case WaitForEndOfFrame:
                    Suspend(co, WaitKind.EndOfFrame);
                    return;
                case WaitForFixedUpdate:
                    Suspend(co, WaitKind.FixedStep);
                    return;
                case Coroutine other:
                    // Such a wait could not end, because the task would need to finish first.
                    if (other == co)
                    {
                        Debug.LogError("A task cannot wait on itself.");
                        co.Finish();
                        return;
                    }
                    if (!other.IsDone)
                    {
                        Suspend(co, WaitKind.Task, other);
                        return;
                    }
                    continue;
                case IWaitable w:
                    bool wait;
                    try
                    {
                        wait = w.keepWaiting;
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e, co.Owner);
                        co.Finish();
                        return;
                    }
                    if (wait)
                    {
                        Suspend(co, WaitKind.Waitable, w);
                        return;
                    }
                    continue;
                // Runs the nested routine at once, on top of the one that yielded it.
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                // Other values, such as a number, wait one frame like null.
                default:
                    Suspend(co, WaitKind.NextFrame);
                    return;
            }
        }
        Debug.LogError($"A task of '{co.Owner.name}' resumed {MaxImmediateSteps} times without waiting; it was stopped.");
        // Stop rather than Finish, so the finally blocks of the routines still on the stack run.
        co.Stop();
    }
}
