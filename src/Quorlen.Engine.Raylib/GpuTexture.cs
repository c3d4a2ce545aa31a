using Quorlen.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorlen.Engine.Raylib;

/// <summary>A texture in GPU memory holding RGBA pixels, bottom row first like the CPU surfaces.</summary>
internal sealed unsafe class GpuTexture : NativeResource
{
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlLinear = 0x2601;

    private RlTexture _texture;
    private uint[] _staging = [];
    private FilterMode? _filter;
    private TextureWrapMode? _wrapU;
    private TextureWrapMode? _wrapV;

    public GpuTexture(NativeResourceSet set, int width, int height, ReadOnlySpan<uint> pixels)
        : base(set)
    {
        fixed (uint* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    public uint Id => _texture.Id;
    public int Width => _texture.Width;
    public int Height => _texture.Height;
    public RlTexture Texture => _texture;

    /// <summary>Replaces every pixel; the size must be the one the texture was made with.</summary>
    public void Update(ReadOnlySpan<uint> pixels)
    {
        fixed (uint* p = pixels)
        {
            Rlgl.UpdateTexture(_texture.Id, 0, 0, _texture.Width, _texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>
    /// Replaces the pixels of a rectangle (x, y from the bottom row) with the surface's; whole
    /// rows go straight from the surface, narrower ones through a staging copy of the rectangle.
    /// </summary>
    public void Update(PixelSurface surface, int x, int y, int width, int height)
    {
        ReadOnlySpan<uint> pixels = surface.Pixels;
        int stride = surface.Width;
        if (width == stride)
        {
            fixed (uint* p = pixels.Slice(y * stride, width * height))
            {
                Rlgl.UpdateTexture(_texture.Id, 0, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            return;
        }
        if (_staging.Length < width * height)
        {
            _staging = new uint[width * height];
        }
        for (int row = 0; row < height; row++)
        {
            pixels.Slice(((y + row) * stride) + x, width).CopyTo(_staging.AsSpan(row * width, width));
        }
        fixed (uint* p = _staging)
        {
            Rlgl.UpdateTexture(_texture.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>Sets sampling to match the engine texture's settings (only when they changed).</summary>
    public void SetSampling(FilterMode filter, TextureWrapMode wrapU, TextureWrapMode wrapV)
    {
        if (_filter != filter)
        {
            int f = filter == FilterMode.Point ? GlNearest : GlLinear;
            Rlgl.TextureParameters(_texture.Id, GlTextureMagFilter, f);
            Rlgl.TextureParameters(_texture.Id, GlTextureMinFilter, f);
            _filter = filter;
        }
        if (_wrapU != wrapU || _wrapV != wrapV)
        {
            Rlgl.TextureParameters(_texture.Id, GlTextureWrapS, GlWrap(wrapU));
            Rlgl.TextureParameters(_texture.Id, GlTextureWrapT, GlWrap(wrapV));
            _wrapU = wrapU;
            _wrapV = wrapV;
        }
    }

    private static int GlWrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Repeat => 0x2901,
        TextureWrapMode.Mirror => 0x8370,
        TextureWrapMode.MirrorOnce => 0x8742,
        _ => 0x812F,
    };

    protected override void Free()
    {
        if (_texture.Id != 0)
        {
            Rlgl.UnloadTexture(_texture.Id);
            _texture.Id = 0;
        }
    }
}
