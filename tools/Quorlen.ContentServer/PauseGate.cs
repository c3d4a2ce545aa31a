namespace Quorlen.ContentServer;

/// <summary>Holds paused answers halfway through their body until it is released; then every answer goes on.</summary>
public sealed class PauseGate
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _paused;

    /// <summary>Answers that sent their first half and waited here.</summary>
    public int Paused => Volatile.Read(ref _paused);

    /// <summary>Lets every paused answer, and every later one, send the rest.</summary>
    public void Release() => _released.TrySetResult();

    internal async Task WaitAsync(CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _paused);
        await _released.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }
}
