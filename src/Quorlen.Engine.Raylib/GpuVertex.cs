using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Raylib;

/// <summary>A vertex handed to the GPU batch: position in the space the current projection takes, texture coordinate and colour.</summary>
internal struct GpuVertex
{
    public Vec3 Position;
    public Vec2 Uv;
    public Vec4 Color;

    public GpuVertex(Vec3 position, Vec2 uv, Vec4 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
