namespace Quorlen.Engine.Rendering;

/// <summary>The interpolated values a shader reads; the rasterizer computes only those asked for.</summary>
[Flags]
public enum FragmentInputs
{
    None = 0,
    Color = 1,
    Uv = 2,
    Uv2 = 4,
    WorldPosition = 8,
    LocalPosition = 16,
    All = Color | Uv | Uv2 | WorldPosition | LocalPosition,
}
