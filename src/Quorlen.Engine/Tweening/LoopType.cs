namespace Quorlen.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo = 1,

    /// <summary>Each loop continues from where the last one ended, adding the same change again.</summary>
    Incremental = 2,
}
