using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// The inputs of one pixel: interpolated vertex colour, texture coordinates and positions, and the
/// pixel itself (x to the right, y down from the top of the target).
/// </summary>
public struct Fragment
{
    public Vec4 Color;
    public Vec2 Uv;
    public Vec2 Uv2;
    public Vec3 WorldPosition;
    public Vec3 LocalPosition;
    public int X;
    public int Y;
}
