/*
 * Drives Loom.RunAsync with real threads to check its limit on concurrent actions and that a
 * throwing action gives its slot back. The tests share Loom's static thread count, so both wait
 * for it to return to zero before they end.
 */
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Tests.Packages;

public sealed class LoomTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void At_most_eight_actions_run_at_once_and_the_ninth_caller_waits()
    {
        using var release = new ManualResetEventSlim();
        int running = 0;
        int most = 0;
        int finished = 0;
        int queued = 0;
        // RunAsync blocks its caller once the slots are full, so the calls come from a thread of
        // their own and the test thread stays free to open the gate.
        var caller = new Thread(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Loom.RunAsync(() =>
                {
                    int now = Interlocked.Increment(ref running);
                    int seen;
                    // Raises the recorded peak to now without a lock. With now 5 and most 3 the
                    // swap returns 3 and the loop ends; if another thread changed most in between,
                    // the values differ and it tries again.
                    while (now > (seen = Volatile.Read(ref most)) && Interlocked.CompareExchange(ref most, now, seen) != seen)
                    {
                    }
                    release.Wait(TimeSpan.FromSeconds(20));
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref finished);
                });
                Interlocked.Increment(ref queued);
            }
        });
        caller.Start();

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == Loom.maxThreads, TimeSpan.FromSeconds(10)));
        Thread.Sleep(50);
        // The count rises only after RunAsync returns, so it stays at the limit while the ninth
        // call waits. The short sleep before gives an unblocked caller time to overshoot.
        Assert.Equal(Loom.maxThreads, Volatile.Read(ref queued));
        Assert.Equal(Loom.maxThreads, Loom.numThreads);

        release.Set();
        Assert.True(caller.Join(TimeSpan.FromSeconds(20)));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref finished) == 20, TimeSpan.FromSeconds(20)));
        Assert.True(SpinWait.SpinUntil(() => Loom.numThreads == 0, TimeSpan.FromSeconds(5)));
        Assert.Equal(Loom.maxThreads, most);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_frees_its_slot()
    {
        using var log = new LogCapture();
        using var ran = new ManualResetEventSlim();
        Loom.RunAsync(() => throw new InvalidOperationException("boom"));
        Loom.RunAsync(ran.Set);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(SpinWait.SpinUntil(() => Loom.numThreads == 0, TimeSpan.FromSeconds(5)));
        _host.Step();
        Assert.Contains(log.Of(LogType.Warning), l => l.Contains("boom", StringComparison.Ordinal));
    }
}
