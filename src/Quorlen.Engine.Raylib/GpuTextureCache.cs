using Quorlen.Engine.Rendering;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, keyed by the engine object: uploaded the first time a texture
/// is drawn and again whenever its CPU surface's version changes; freed once the texture is
/// destroyed, released or collected.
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
            e.Surface = surface;
            e.Version = surface.Version;
            Uploads++;
        }
        else if (!ReferenceEquals(e.Surface, surface) || e.Version != surface.Version)
        {
            Flush();
            e.Gpu.Update(surface.Pixels);
            e.Surface = surface;
            e.Version = surface.Version;
            Uploads++;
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
