namespace Quorlen.Engine;

/// <summary>Anything a task can wait on: it is polled once per frame until it stops asking to wait.</summary>
public interface IWaitable
{
    bool keepWaiting { get; }
}
