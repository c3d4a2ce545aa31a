/*
 * Holds the arithmetic that differs between animated value types, so one tween algorithm can serve
 * them all. ResolveEnd comes first: it turns the requested end, or an offset when relative, into
 * an absolute end. Evaluate and LoopStart then expect that resolved end, and would misread a raw
 * offset. Nothing is stored between calls, apart from the rotate mode kept for Euler angles.
 */
namespace Quorlen.Engine.Tweening;

internal readonly struct FloatPlugin : ITweenPlugin<float>
{
    public float ResolveEnd(float start, float end, bool relative) => relative ? start + end : end;

    /// <summary>
    /// No clamping of t, so an ease that leaves 0..1 can carry the value past either end.
    /// </summary>
    public float Evaluate(float start, float end, float t) => start + ((end - start) * t);

    /// <summary>
    /// Shifts the start by one full travel per loop: from 2 to 5, loop 0 begins at 2 and loop 2 at
    /// 8.
    /// </summary>
    public float LoopStart(float start, float end, int loop) => start + ((end - start) * loop);
}

internal readonly struct IntPlugin : ITweenPlugin<int>
{
    public int ResolveEnd(int start, int end, bool relative) => relative ? start + end : end;

    /// <summary>
    /// Multiplying in double keeps large ints exact where float would lose digits. Halves round
    /// away from zero: 0 to 5 at t = 0.5 gives 3.
    /// </summary>
    public int Evaluate(int start, int end, float t) => (int)Math.Round(start + ((double)(end - start) * t), MidpointRounding.AwayFromZero);

    public int LoopStart(int start, int end, int loop) => start + ((end - start) * loop);
}

internal readonly struct Vector2Plugin : ITweenPlugin<Vector2>
{
    public Vector2 ResolveEnd(Vector2 start, Vector2 end, bool relative) => relative ? start + end : end;

    public Vector2 Evaluate(Vector2 start, Vector2 end, float t) => Vector2.LerpUnclamped(start, end, t);

    public Vector2 LoopStart(Vector2 start, Vector2 end, int loop) => start + ((end - start) * loop);
}

internal readonly struct Vector3Plugin : ITweenPlugin<Vector3>
{
    public Vector3 ResolveEnd(Vector3 start, Vector3 end, bool relative) => relative ? start + end : end;

    public Vector3 Evaluate(Vector3 start, Vector3 end, float t) => Vector3.LerpUnclamped(start, end, t);

    public Vector3 LoopStart(Vector3 start, Vector3 end, int loop) => start + ((end - start) * loop);
}

internal readonly struct ColorPlugin : ITweenPlugin<Color>
{
    public Color ResolveEnd(Color start, Color end, bool relative) => relative ? start + end : end;

    public Color Evaluate(Color start, Color end, float t) => Color.LerpUnclamped(start, end, t);

    public Color LoopStart(Color start, Color end, int loop) => start + ((end - start) * loop);
}

/// <summary>Only the alpha moves; the end colour's alpha is the one asked for.</summary>
internal readonly struct AlphaPlugin : ITweenPlugin<Color>
{
    /// <summary>
    /// Taking r, g and b from the start makes their difference zero, so the later steps change
    /// alpha alone.
    /// </summary>
    public Color ResolveEnd(Color start, Color end, bool relative) =>
        new(start.r, start.g, start.b, relative ? start.a + end.a : end.a);

    public Color Evaluate(Color start, Color end, float t) => Color.LerpUnclamped(start, end, t);

    public Color LoopStart(Color start, Color end, int loop) => start + ((end - start) * loop);
}

internal readonly struct QuaternionPlugin : ITweenPlugin<Quaternion>
{
    public Quaternion ResolveEnd(Quaternion start, Quaternion end, bool relative) => relative ? start * end : end;

    public Quaternion Evaluate(Quaternion start, Quaternion end, float t) => Quaternion.SlerpUnclamped(start, end, t);

    /// <summary>
    /// The turn from start to end, scaled by the loop number and applied in the same order as in
    /// ResolveEnd; loop 1 therefore lands on end.
    /// </summary>
    public Quaternion LoopStart(Quaternion start, Quaternion end, int loop) =>
        start * Quaternion.SlerpUnclamped(Quaternion.identity, Quaternion.Inverse(start) * end, loop);
}

/// <summary>Euler angles in degrees, travelled as the rotate mode says.</summary>
internal readonly struct EulerPlugin : ITweenPlugin<Vector3>
{
    private readonly RotateMode _mode;

    public EulerPlugin(RotateMode mode) => _mode = mode;

    public Vector3 ResolveEnd(Vector3 start, Vector3 end, bool relative)
    {
        // Offsets are added per component without wrapping, so 720 makes two full turns.
        if (relative || _mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
        {
            return start + end;
        }
        if (_mode == RotateMode.FastBeyond360)
        {
            return end;
        }
        // Each axis takes the shorter way: 350 to 10 resolves to 370, a turn of +20, where
        // FastBeyond360 would run back 340.
        return new Vector3(
            start.x + Mathf.DeltaAngle(start.x, end.x),
            start.y + Mathf.DeltaAngle(start.y, end.y),
            start.z + Mathf.DeltaAngle(start.z, end.z));
    }

    public Vector3 Evaluate(Vector3 start, Vector3 end, float t) => Vector3.LerpUnclamped(start, end, t);

    public Vector3 LoopStart(Vector3 start, Vector3 end, int loop) => start + ((end - start) * loop);
}
