using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>A vertex handed to the rasterizer: clip-space position and the values to interpolate.</summary>
public struct RasterVertex
{
    /// <summary>Clip-space position (after the projection, before the division by w).</summary>
    public Vec4 Position;

    public Vec4 Color;
    public Vec2 Uv;
    public Vec2 Uv2;
    public Vec3 WorldPosition;
    public Vec3 LocalPosition;
}
