namespace Quorlen.Engine;

/// <summary>What a suspended task is waiting for.</summary>
internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    FixedStep,
    EndOfFrame,
    Task,
    Waitable,
}
