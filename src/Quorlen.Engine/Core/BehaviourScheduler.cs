/*
 * Routes behaviours from activation to their per-frame calls. OnEnabled queues a behaviour that
 * has not started, or lists a started one at once; RunStarts drains the queue and lists what is
 * still enabled. The three Run...Update methods then walk their lists.
 */
namespace Quorlen.Engine;

/// <summary>
/// Keeps the behaviours that are active and enabled in the per-frame lists, and runs Start for
/// newly enabled ones before their first fixed step or Update.
/// </summary>
internal sealed class BehaviourScheduler
{
    private readonly BehaviourList _update = new(BehaviourList.ListKind.Update);
    private readonly BehaviourList _fixed = new(BehaviourList.ListKind.Fixed);
    private readonly BehaviourList _late = new(BehaviourList.ListKind.Late);
    private List<MonoBehaviour> _starts = [];
    private List<MonoBehaviour> _startsSpare = [];

    public int UpdateCount => _update.Count;

    public void OnEnabled(MonoBehaviour b)
    {
        if (b.Started)
        {
            AddToLists(b);
        }
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _starts.Add(b);
        }
    }

    /// <summary>
    /// A queued Start is left in the queue; RunStarts skips it if the behaviour is still disabled
    /// by then. Lists the behaviour never joined ignore the removal.
    /// </summary>
    public void OnDisabled(MonoBehaviour b)
    {
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
    }

    private void AddToLists(MonoBehaviour b)
    {
        BehaviourKinds k = b.Kinds;
        if (k.HasUpdate)
        {
            _update.Add(b);
        }
        if (k.HasFixedUpdate)
        {
            _fixed.Add(b);
        }
        if (k.HasLateUpdate)
        {
            _late.Add(b);
        }
    }

    /// <summary>Runs Start for queued behaviours, including ones enabled by another Start.</summary>
    public void RunStarts()
    {
        // If A's Start enables B, round 0 runs A and round 1 runs B. The cap of 64 rounds stops
        // endless chains; whatever remains waits for the next call.
        for (int round = 0; round < 64 && _starts.Count > 0; round++)
        {
            (List<MonoBehaviour> batch, _starts) = (_starts, _startsSpare);
            // Swapping the lists lets Start queue more behaviours without changing the batch being
            // enumerated.
            _startsSpare = batch;
            foreach (MonoBehaviour b in batch)
            {
                // Cleared before the checks, so a behaviour skipped while disabled can be queued
                // again when it is next enabled.
                b.StartQueued = false;
                if (b.Started || !b.EnabledCalled || b.IsDestroyed)
                {
                    continue;
                }
                // Set before the call, so a behaviour that switches itself off and on within Start
                // is listed directly, not queued again; the AddToLists below then finds it
                // present.
                b.Started = true;
                b.RunStart();
                if (b.EnabledCalled && !b.IsDestroyed)
                {
                    AddToLists(b);
                }
            }
            batch.Clear();
        }
    }

    public void RunFixedUpdate() => _fixed.Walk();
    public void RunUpdate() => _update.Walk();
    public void RunLateUpdate() => _late.Walk();
}
