namespace Quorlen.Engine;

/// <summary>Waits until every other step of the frame, drawing included, has run.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
