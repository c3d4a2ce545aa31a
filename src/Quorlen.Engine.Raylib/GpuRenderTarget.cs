using Quorlen.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Quorlen.Engine.Raylib;

/// <summary>An off-screen picture on the GPU (colour texture and depth), drawn into by a camera with image effects.</summary>
internal sealed unsafe class GpuRenderTarget : NativeResource
{
    private RlRenderTexture _target;

    public GpuRenderTarget(NativeResourceSet set, int width, int height)
        : base(set)
    {
        _target = Rl.LoadRenderTexture(width, height);
        // Effects sample the picture smoothly and never past its edges, as on the CPU.
        Rlgl.TextureParameters(_target.Texture.Id, 0x2800, 0x2601);
        Rlgl.TextureParameters(_target.Texture.Id, 0x2801, 0x2601);
        Rlgl.TextureParameters(_target.Texture.Id, 0x2802, 0x812F);
        Rlgl.TextureParameters(_target.Texture.Id, 0x2803, 0x812F);
    }

    public uint FramebufferId => _target.Id;
    public uint TextureId => _target.Texture.Id;
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Copies the picture into a CPU surface of its size (bottom row first, as both keep it).</summary>
    public void ReadInto(PixelSurface surface)
    {
        Image image = Rl.LoadImageFromTexture(_target.Texture);
        try
        {
            int n = Math.Min(surface.Pixels.Length, image.Width * image.Height);
            new ReadOnlySpan<uint>(image.Data, n).CopyTo(surface.Pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        surface.MarkChanged();
    }

    protected override void Free()
    {
        if (_target.Id != 0)
        {
            Rl.UnloadRenderTexture(_target);
            _target.Id = 0;
        }
    }
}
