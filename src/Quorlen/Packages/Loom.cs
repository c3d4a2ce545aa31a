using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// A worker pool on the system thread pool that runs at most <see cref="maxThreads"/> actions at
/// once. The count of running actions changes atomically; no locks are taken.
/// </summary>
public static class Loom
{
    /// <summary>The most actions running at once.</summary>
    public const int maxThreads = 8;

    private static int s_numThreads;

    /// <summary>The actions running now.</summary>
    public static int numThreads => Volatile.Read(ref s_numThreads);

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread. While <see cref="maxThreads"/> actions run,
    /// the caller sleeps 1 ms at a time. An error the action raises is logged and goes no further.
    /// </summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (true)
        {
            int running = Volatile.Read(ref s_numThreads);
            if (running >= maxThreads)
            {
                Thread.Sleep(1);
                continue;
            }
            // Taking the slot with a compare-and-swap keeps the bound even with several callers.
            if (Interlocked.CompareExchange(ref s_numThreads, running + 1, running) == running)
            {
                break;
            }
        }
        ThreadPool.UnsafeQueueUserWorkItem(RunAction, action, preferLocal: false);
    }

    private static void RunAction(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogWarning("Loom: an action failed: " + e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref s_numThreads);
        }
    }
}
