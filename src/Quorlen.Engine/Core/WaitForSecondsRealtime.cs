namespace Quorlen.Engine;

/// <summary>Waits the given seconds of unscaled real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }
}
