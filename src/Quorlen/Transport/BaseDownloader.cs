using Quorlen.Engine;

namespace Quorlen.Transport;

/// <summary>A transfer a task can wait on until its poll says to stop; then read <see cref="isError"/> and dispose it.</summary>
public abstract class BaseDownloader : CustomYieldInstruction, IDisposable
{
    /// <summary>The transfer failed.</summary>
    protected bool _isError;

    /// <summary>The transfer failed.</summary>
    public bool isError => _isError;

    /// <summary>Releases the transfer; does nothing here.</summary>
    public virtual void Dispose()
    {
    }
}
