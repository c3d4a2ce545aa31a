namespace Quorlen.Engine;

/// <summary>Waits for the next fixed step, after its FixedUpdate calls.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
