namespace Quorlen.Engine;

/// <summary>Points of the frame where engine modules (input, layout, drawing) hook in.</summary>
public enum FramePhase
{
    /// <summary>Stage 1: input from the backend and pointer dispatch.</summary>
    Input,

    /// <summary>Stage 2, once per fixed step, after FixedUpdate and fixed-step waits.</summary>
    FixedStep,

    /// <summary>Stage 4, after Update, task resumption and tweens.</summary>
    Update,

    /// <summary>Stage 5, after LateUpdate: the interface layout pass and its post-layout callbacks.</summary>
    Layout,

    /// <summary>Stage 6: drawing.</summary>
    Render,

    /// <summary>Stage 7, after end-of-frame waits and deferred destroys.</summary>
    EndOfFrame,
}
