namespace Quorlen.Engine;

/// <summary>Base of the built-in waits a task can yield.</summary>
public abstract class YieldInstruction
{
}
