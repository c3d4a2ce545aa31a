namespace Quorlen.Engine;

/// <summary>A wait defined by a condition that is checked once per frame.</summary>
public abstract class CustomYieldInstruction : IWaitable
{
    public abstract bool keepWaiting { get; }
}
