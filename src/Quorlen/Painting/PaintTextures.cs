using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>Render textures the painters make, and the bounds test of a stroke segment.</summary>
internal static class PaintTextures
{
    /// <summary>No depth buffer, 32-bit ARGB, bilinear filtering, mipmaps when asked; made at once.</summary>
    public static RenderTexture Create(int width, int height, bool mipmap, FilterMode filter = FilterMode.Bilinear)
    {
        var rt = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32)
        {
            filterMode = filter,
            useMipMap = mipmap,
        };
        rt.Create();
        return rt;
    }

    /// <summary>Whether a capsule of radius r from a to b can touch the texture (its bounding box overlaps it).</summary>
    public static bool CapsuleTouches(Vector2 a, Vector2 b, float r, int width, int height) =>
        new Rect(Math.Min(a.x, b.x) - r, Math.Min(a.y, b.y) - r, Math.Abs(a.x - b.x) + (2f * r), Math.Abs(a.y - b.y) + (2f * r))
            .Overlaps(new Rect(0f, 0f, width, height));
}
