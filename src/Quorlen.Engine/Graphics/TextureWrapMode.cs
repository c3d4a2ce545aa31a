namespace Quorlen.Engine;

/// <summary>What a texture coordinate outside 0..1 reads.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}
