namespace Quorlen.Engine.Tweening;

/// <summary>How a rotation tween given in Euler angles travels to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end angles; never turns more than 180 degrees per axis.</summary>
    Fast = 0,

    /// <summary>Exactly from the start angles to the end angles, so 360 turns once.</summary>
    FastBeyond360 = 1,

    /// <summary>The end angles are added to the start angles.</summary>
    WorldAxisAdd = 2,

    /// <summary>The end angles are added to the start angles.</summary>
    LocalAxisAdd = 3,
}
