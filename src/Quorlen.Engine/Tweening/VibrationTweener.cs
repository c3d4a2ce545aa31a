namespace Quorlen.Engine.Tweening;

/// <summary>
/// A shake or a punch: the value travels through offsets around its rest value (read at the
/// start) and comes back to rest at the end. Offsets are spaced evenly in time; there are
/// vibrato × duration of them (at least two), the last being the rest value itself.
/// </summary>
internal sealed class VibrationTweener : Tweener
{
    private readonly DOGetter<Vector3> _getter;
    private readonly DOSetter<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly float _elasticity;
    private readonly bool _fadeOut;
    private readonly bool _punch;
    private Vector3 _rest;
    private Vector3[] _offsets = [];

    private VibrationTweener(TweenManager manager, DOGetter<Vector3> getter, DOSetter<Vector3> setter, float duration,
        Vector3 strength, int vibrato, float randomness, float elasticity, bool fadeOut, bool punch)
        : base(manager)
    {
        _getter = getter;
        _setter = setter;
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _strength = strength;
        _vibrato = vibrato;
        _randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        _elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        _fadeOut = fadeOut;
        _punch = punch;
    }

    /// <summary>Shaking in random directions that turn about half a circle each time, give or take randomness degrees.</summary>
    public static VibrationTweener Shake(TweenManager manager, DOGetter<Vector3> getter, DOSetter<Vector3> setter,
        float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut) =>
        new(manager, getter, setter, duration, strength, vibrato, randomness, 1f, fadeOut, false);

    /// <summary>
    /// A push towards the punch that swings back and forth while it dies down; elasticity 0 swings
    /// only between the punch and rest, 1 as far to the other side.
    /// </summary>
    public static VibrationTweener Punch(TweenManager manager, DOGetter<Vector3> getter, DOSetter<Vector3> setter,
        Vector3 punch, float duration, int vibrato, float elasticity) =>
        new(manager, getter, setter, duration, punch, vibrato, 0f, elasticity, true, true);

    private protected override void Capture()
    {
        _rest = _getter();
        int count = (int)Math.Clamp(Math.Round(_vibrato * _duration), 2, 10_000);
        _offsets = new Vector3[count];
        if (_punch)
        {
            for (int i = 0; i < count - 1; i++)
            {
                float side = (i & 1) == 0 ? 1f : -_elasticity;
                _offsets[i] = _strength * (side * (1f - ((float)i / (count - 1))));
            }
            return;
        }
        // Shakes of a flat strength stay in their plane, so a 2D shake keeps its depth.
        Random random = _manager.Random;
        bool planar = _strength.z == 0f;
        float planarAngle = random.NextSingle() * 360f;
        Vector3 direction = planar ? PlanarDirection(planarAngle) : RandomDirection(random);
        for (int i = 0; i < count - 1; i++)
        {
            float amount = _fadeOut ? 1f - ((float)i / (count - 1)) : 1f;
            _offsets[i] = Vector3.Scale(direction, _strength) * amount;
            float turn = 180f + ((random.NextSingle() * 2f) - 1f) * _randomness;
            if (planar)
            {
                planarAngle += turn;
                direction = PlanarDirection(planarAngle);
            }
            else
            {
                Vector3 axis = Vector3.Cross(direction, RandomDirection(random));
                direction = axis.sqrMagnitude < 1E-6f ? -direction : Quaternion.AngleAxis(turn, axis.normalized) * direction;
            }
        }
    }

    private protected override void Apply(float lin, float eased, int loop)
    {
        float t = Mathf.Clamp01(eased);
        Vector3 offset = Vector3.zero;
        if (lin > 0f && lin < 1f && t < 1f)
        {
            float s = t * _offsets.Length;
            int i = Math.Min((int)s, _offsets.Length - 1);
            Vector3 from = i == 0 ? Vector3.zero : _offsets[i - 1];
            offset = Vector3.LerpUnclamped(from, _offsets[i], s - i);
        }
        _setter(_rest + offset);
    }

    private static Vector3 PlanarDirection(float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
    }

    private static Vector3 RandomDirection(Random random)
    {
        while (true)
        {
            var v = new Vector3((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f);
            float m = v.sqrMagnitude;
            if (m > 1E-4f && m <= 1f)
            {
                return v / MathF.Sqrt(m);
            }
        }
    }
}
