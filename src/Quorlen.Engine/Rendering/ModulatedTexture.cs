using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The common shader form the rasterizer runs on its fast path: texture (or white) at the
/// tiled and offset coordinate, times the vertex colour, times a tint, optionally premultiplied.
/// </summary>
public struct ModulatedTexture
{
    public TextureSampler Texture;

    /// <summary>Tiling in xy and offset in zw applied to the texture coordinate.</summary>
    public Vec4 ScaleOffset;

    public Vec4 Tint;
    public bool UseVertexColor;

    /// <summary>Multiply the output colour by its alpha (for premultiplied blending).</summary>
    public bool Premultiply;
}
