namespace Quorlen.Engine;

/// <summary>Colour space of a render texture (recorded; the CPU surface does no conversion).</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}
