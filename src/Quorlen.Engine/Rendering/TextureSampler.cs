using System.Runtime.CompilerServices;
using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Reads a surface at normalised coordinates (v = 0 is the bottom row) with point or bilinear
/// filtering and clamp, repeat or mirror wrapping. Colours are floats 0..1 in RGBA order.
/// Shaders keep one per texture they read; it is a value type, so binding one allocates nothing.
/// </summary>
public readonly struct TextureSampler
{
    private readonly PixelSurface? _surface;
    private readonly TextureWrapMode _wrapU;
    private readonly TextureWrapMode _wrapV;
    private readonly bool _point;

    public TextureSampler(PixelSurface? surface, FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
        _surface = surface;
        _point = filter == FilterMode.Point;
        _wrapU = wrapU;
        _wrapV = wrapV;
    }

    /// <summary>A sampler for a texture's current surface and settings; an empty one for null.</summary>
    public static TextureSampler For(Texture? texture) => texture is null
        ? default
        : new TextureSampler(texture.SurfaceForDrawing(), texture.filterMode, texture.wrapModeU, texture.wrapModeV);

    public bool IsEmpty => _surface is null;
    public PixelSurface? Surface => _surface;
    public bool IsPoint => _point;
    public TextureWrapMode WrapU => _wrapU;
    public TextureWrapMode WrapV => _wrapV;

    /// <summary>The colour at (u, v); white when the sampler has no texture, as an unset texture reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec4 Sample(float u, float v)
    {
        if (_surface is null)
        {
            return Vec4.One;
        }
        return _point ? SamplePoint(_surface, _wrapU, _wrapV, u, v) : SampleBilinear(_surface, _wrapU, _wrapV, u, v);
    }

    public Vec4 Sample(Vec2 uv) => Sample(uv.X, uv.Y);

    public static Vec4 SamplePoint(PixelSurface s, TextureWrapMode wrapU, TextureWrapMode wrapV, float u, float v)
    {
        int x = WrapIndex((int)MathF.Floor(u * s.Width), s.Width, wrapU);
        int y = WrapIndex((int)MathF.Floor(v * s.Height), s.Height, wrapV);
        return ToVector(s.PixelArray[(y * s.Width) + x]);
    }

    public static Vec4 SampleBilinear(PixelSurface s, TextureWrapMode wrapU, TextureWrapMode wrapV, float u, float v)
    {
        float fx = (u * s.Width) - 0.5f;
        float fy = (v * s.Height) - 0.5f;
        float flx = MathF.Floor(fx), fly = MathF.Floor(fy);
        float tx = fx - flx, ty = fy - fly;
        int x0 = (int)flx, y0 = (int)fly;
        int xa = WrapIndex(x0, s.Width, wrapU), xb = WrapIndex(x0 + 1, s.Width, wrapU);
        int ya = WrapIndex(y0, s.Height, wrapV), yb = WrapIndex(y0 + 1, s.Height, wrapV);
        uint[] p = s.PixelArray;
        int w = s.Width;
        Vec4 c00 = ToVector(p[(ya * w) + xa]), c10 = ToVector(p[(ya * w) + xb]);
        Vec4 c01 = ToVector(p[(yb * w) + xa]), c11 = ToVector(p[(yb * w) + xb]);
        Vec4 bottom = Vec4.Lerp(c00, c10, tx);
        Vec4 top = Vec4.Lerp(c01, c11, tx);
        return Vec4.Lerp(bottom, top, ty);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec4 ToVector(uint p) =>
        new Vec4(p & 0xFF, (p >> 8) & 0xFF, (p >> 16) & 0xFF, p >> 24) * (1f / 255f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WrapIndex(int i, int size, TextureWrapMode mode)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                if (i < 0 && i >= -size)
                {
                    return i + size;
                }
                if (i >= size && i < 2 * size)
                {
                    return i - size;
                }
                int r = i % size;
                return r < 0 ? r + size : r;
            case TextureWrapMode.Mirror:
                int period = size * 2;
                int m = i % period;
                if (m < 0)
                {
                    m += period;
                }
                return m < size ? m : period - 1 - m;
            default:
                return i < 0 ? 0 : size - 1;
        }
    }
}
