namespace Quorlen.Engine.Rendering;

/// <summary>Primitive modes of GL.Begin (the values of GL.TRIANGLES and its siblings).</summary>
internal static class GlModes
{
    public const int Lines = 1;
    public const int LineStrip = 2;
    public const int Triangles = 4;
    public const int TriangleStrip = 5;
    public const int Quads = 7;
}
