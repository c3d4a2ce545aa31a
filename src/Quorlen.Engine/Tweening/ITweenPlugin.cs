namespace Quorlen.Engine.Tweening;

/// <summary>The arithmetic of one animated value type.</summary>
internal interface ITweenPlugin<T>
    where T : struct
{
    /// <summary>The end actually travelled to, from the start and the end that was asked for.</summary>
    T ResolveEnd(T start, T end, bool relative);

    T Evaluate(T start, T end, float t);

    /// <summary>Where loop <paramref name="loop"/> of an incremental tween starts.</summary>
    T LoopStart(T start, T end, int loop);
}
