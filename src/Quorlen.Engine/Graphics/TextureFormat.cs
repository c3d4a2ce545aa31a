namespace Quorlen.Engine;

/// <summary>Pixel formats of a texture, with the engine's usual numbers.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    BGRA32 = 14,
}
