namespace Quorlen.Engine;

/// <summary>Waits the given seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
