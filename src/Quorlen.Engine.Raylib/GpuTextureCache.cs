using Quorlen.Engine.Rendering;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, keyed by the engine object: uploaded whole the first time a
/// texture is drawn, and afterwards only the rectangle its CPU surface says changed since the
/// copy was brought up to date; freed once the texture is destroyed, released or collected.
/// </summary>
internal sealed class GpuTextureCache
{
    private readonly NativeResourceSet _resources;
    private readonly Dictionary<int, Entry> _entries = [];
    private readonly List<int> _gone = [];
    private GpuTexture? _white;

    public GpuTextureCache(NativeResourceSet resources) => _resources = resources;

    /// <summary>Textures that have a GPU copy now.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads counted since the start, for tests and diagnostics.</summary>
    public long Uploads { get; private set; }

    /// <summary>Bytes of pixels sent to the GPU since the start.</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>One opaque white texel: what an unset texture reads, as on the CPU.</summary>
    public GpuTexture White => _white ??= new GpuTexture(_resources, 1, 1, [0xFFFFFFFFu]);

    /// <summary>The GPU copy of a texture, brought up to date; white for none or a released one.</summary>
    public GpuTexture Get(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return White;
        }
        PixelSurface? surface = WindowBackend.DrawingSurface(texture);
        if (surface is null)
        {
            return White;
        }
        int key = texture.GetInstanceID();
        if (!_entries.TryGetValue(key, out Entry? e))
        {
            e = new Entry(new WeakReference<Texture>(texture));
            _entries[key] = e;
        }
        if (e.Gpu is null || e.Gpu.Width != surface.Width || e.Gpu.Height != surface.Height)
        {
            Flush();
            e.Gpu?.Dispose();
            e.Gpu = new GpuTexture(_resources, surface.Width, surface.Height, surface.Pixels);
            surface.TakeChanges(0);
            e.Surface = surface;
            e.Version = surface.Version;
            Uploads++;
            UploadedBytes += surface.Pixels.Length * 4L;
        }
        else if (!ReferenceEquals(e.Surface, surface))
        {
            Flush();
            surface.TakeChanges(0);
            e.Gpu.Update(surface.Pixels);
            e.Surface = surface;
            e.Version = surface.Version;
            Uploads++;
            UploadedBytes += surface.Pixels.Length * 4L;
        }
        else if (e.Version != surface.Version)
        {
            (int x, int y, int w, int h) = surface.TakeChanges(e.Version);
            if (w > 0 && h > 0)
            {
                Flush();
                e.Gpu.Update(surface, x, y, w, h);
                Uploads++;
                UploadedBytes += (long)w * h * 4;
            }
            e.Version = surface.Version;
        }
        e.Gpu.SetSampling(texture.filterMode, texture.wrapModeU, texture.wrapModeV);
        return e.Gpu;
    }

    /// <summary>Frees the copies of textures that were destroyed, released or collected. Run between frames.</summary>
    public void Sweep()
    {
        foreach ((int key, Entry e) in _entries)
        {
            if (!e.Owner.TryGetTarget(out Texture? t) || t.IsDestroyed || t.surface is null)
            {
                e.Gpu?.Dispose();
                _gone.Add(key);
            }
        }
        foreach (int key in _gone)
        {
            _entries.Remove(key);
        }
        _gone.Clear();
    }

    // Vertices already batched may use the texture about to change; they are drawn first.
    private static void Flush() => Rlgl.DrawRenderBatchActive();

    private sealed class Entry(WeakReference<Texture> owner)
    {
        public WeakReference<Texture> Owner { get; } = owner;
        public GpuTexture? Gpu { get; set; }
        public PixelSurface? Surface { get; set; }
        public uint Version { get; set; }
    }
}
