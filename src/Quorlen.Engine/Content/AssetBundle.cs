/*
 * Opens a zip container, reads its index at once and decodes entries only when they are asked for.
 * Lookups go through Produce, which decides whether an entry can serve the wanted type, then Get,
 * which caches results and stops circular references, then Decode, which builds the object.
 * Prefabs, materials and scenes name other assets, and these come back into LoadAsset through
 * BundleAssets, so decoding is recursive. Loading through a running host posts asynchronous work
 * to its dispatcher and lists the bundle in a registry that lets bundles find each other's assets.
 */
using System.IO.Compression;

namespace Quorlen.Engine;

/// <summary>
/// An opened ".unity3d" container: named textures, sprites and atlases, sounds, text assets,
/// prefabs, materials and scenes. Assets are decoded when first asked for and kept until the
/// bundle is unloaded with its objects. A container that cannot be read, an image or sound that
/// cannot be decoded and a prefab with a broken reference are logged and give null.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>
    /// Stays open for the life of the bundle, since entries are read on demand; Unload disposes it.
    /// </summary>
    private readonly ZipArchive _zip;
    private readonly BundleIndex _index;
    /// <summary>
    /// Keyed by the entry instance. Only successes are stored, so an entry that failed is decoded,
    /// and its error logged, again at the next request.
    /// </summary>
    private readonly Dictionary<BundleEntry, EngineObject> _loaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept apart from _loaded because one image entry can have both a texture and a whole-picture
    /// sprite.
    /// </summary>
    private readonly Dictionary<BundleEntry, Sprite> _fullSprites = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Entries whose decoding is under way further up the call stack; Get uses it to detect a
    /// cycle.
    /// </summary>
    private readonly HashSet<BundleEntry> _loading = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Null when the bundle was opened without a running host; such a bundle is not listed, so
    /// others cannot resolve assets from it.
    /// </summary>
    private readonly LoadedBundles? _registry;

    private AssetBundle(ZipArchive zip, BundleIndex index, LoadedBundles? registry)
    {
        _zip = zip;
        _index = index;
        _registry = registry;
        name = index.Name;
    }

    /// <summary>True when the bundle holds only scenes.</summary>
    public bool isStreamedSceneAssetBundle => _index.Entries.Count > 0 && _index.Entries.All(e => e.Kind == BundleAssetKind.Scene);

    /// <summary>Opens a container from its bytes; null (and a logged error) when they are not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0) => Open(binary, "(memory)");

    /// <summary>Opens a container file; null (and a logged error) when it is missing or not one.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        byte[]? data = ReadFile(path, offset, out string? error);
        if (data is null)
        {
            Debug.LogError($"Unable to open archive file: {path} ({error})");
            return null;
        }
        return Open(data, path);
    }

    /// <summary>Opens a container from its bytes at the next frame.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        var request = new AssetBundleCreateRequest();
        // Without a host Later runs the work at once, and the request is already finished when it
        // is returned.
        Later(() => request.Finish(LoadFromMemory(binary, crc)));
        return request;
    }

    /// <summary>Reads the file off the main thread and opens it on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        var request = new AssetBundleCreateRequest();
        // Taken at the call, so the worker posts back to the host that was current when loading
        // began.
        EngineHost? host = EngineHost.Current;
        if (host is null)
        {
            request.Finish(LoadFromFile(path, crc, offset));
            return request;
        }
        // Only the file read happens on the worker. The error text is carried over, so that
        // logging, opening and registering all happen in the posted action.
        Task.Run(() =>
        {
            byte[]? data = ReadFile(path, offset, out string? error);
            host.Dispatcher.Post(() =>
            {
                if (data is null)
                {
                    Debug.LogError($"Unable to open archive file: {path} ({error})");
                    request.Finish(null);
                }
                else
                {
                    request.Finish(Open(data, path));
                }
            });
        });
        return request;
    }

    /// <summary>The bundles open in the running host, oldest first.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() =>
        EngineHost.Current?.GetService<LoadedBundles>()?.All.ToArray() ?? [];

    /// <summary>Closes every open bundle, with its loaded objects when asked.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        // The list is a copy, which lets each Unload remove its bundle from the registry during
        // the loop.
        foreach (AssetBundle b in GetAllLoadedAssetBundles())
        {
            b.Unload(unloadAllObjects);
        }
    }

    /// <summary>Whether an asset of that name is in the bundle.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Atlas frames have no index entry of their own, so a name that matches no entry makes the
        // atlases decode, one after another, until a frame fits.
        return _index.Entries.Any(e => e.Matches(name)) || AtlasFrame(name) is not null;
    }

    /// <summary>The file names of the assets, as packed.</summary>
    public string[] GetAllAssetNames() => _index.Entries.Where(e => e.Kind != BundleAssetKind.Scene).Select(e => e.File).ToArray();

    /// <summary>The file names of the scenes.</summary>
    public string[] GetAllScenePaths() => _index.Entries.Where(e => e.Kind == BundleAssetKind.Scene).Select(e => e.File).ToArray();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name usable as <paramref name="type"/>: by file name, path without
    /// extension or short name, in any case. An image is also its whole-picture sprite; an atlas
    /// frame is found by its sprite name; a prefab also gives the components of its root.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen())
        {
            return null;
        }
        foreach (BundleEntry e in _index.Entries)
        {
            // Several entries can match one name, say an image and a text with the same short
            // name. One that does not fit the type or cannot be decoded gives null, and the search
            // goes on in index order.
            if (e.Matches(name) && Produce(e, type) is { } found)
            {
                return found;
            }
        }
        // The test is also true for base types of Sprite, so an untyped request can end at an
        // atlas frame too, but only after every matching entry has failed.
        return type.IsAssignableFrom(typeof(Sprite)) ? AtlasFrame(name) : null;
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>()
        where T : class => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>Every asset usable as <paramref name="type"/>; for sprites, the atlas frames and the whole pictures of other images.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckOpen())
        {
            return [];
        }
        var result = new List<EngineObject>();
        // For a sprite request, images that belong to an atlas are skipped below; otherwise the
        // whole sheet would be returned next to its own frames.
        HashSet<string> atlasImages = AtlasImages();
        foreach (BundleEntry e in _index.Entries)
        {
            // Only an exact request for Sprite opens atlases up. With EngineObject the atlas and
            // its image come back as themselves, without their frames.
            if (type == typeof(Sprite) && e.Kind == BundleAssetKind.SpriteAtlas)
            {
                if (Produce(e, typeof(SpriteAtlas)) is SpriteAtlas atlas)
                {
                    result.AddRange(atlas.GetSprites());
                }
                continue;
            }
            if (type == typeof(Sprite) && e.Kind == BundleAssetKind.Texture && atlasImages.Contains(e.File))
            {
                continue;
            }
            // Asking for a component type yields at most one component per prefab, from its root.
            if (e.Kind != BundleAssetKind.Scene && Produce(e, type) is { } found)
            {
                result.Add(found);
            }
        }
        return [.. result];
    }

    /// <summary>The asset and the objects inside it: an atlas (or its image) gives all its sprites.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CheckOpen())
        {
            return [];
        }
        if (type.IsAssignableFrom(typeof(Sprite)))
        {
            foreach (BundleEntry e in _index.Entries)
            {
                // The name may be that of the atlas or of its image; either way the sprites come
                // from the atlas entry. The atlas is decoded only once the name has matched.
                if (e.Kind == BundleAssetKind.SpriteAtlas && (e.Matches(name) || _index.Entries.Any(t => t.File == ContentFiles.AtlasImageOf(e.File) && t.Matches(name))) &&
                    Produce(e, typeof(SpriteAtlas)) is SpriteAtlas atlas)
                {
                    return atlas.GetSprites();
                }
            }
        }
        // Other types, and images without an atlas, give an array of one, or an empty one when
        // nothing is found.
        return LoadAsset(name, type) is { } single ? [single] : [];
    }

    public T[] LoadAssetWithSubAssets<T>(string name)
        where T : class => LoadAssetWithSubAssets(name, typeof(T)).OfType<T>().ToArray();

    /// <summary>Loads the asset at the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        Later(() => request.Finish(LoadAsset(name, type), null));
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var request = new AssetBundleRequest();
        Later(() =>
        {
            EngineObject[] all = LoadAllAssets(type);
            // The first asset doubles as the single result; it is null when nothing fits.
            request.Finish(all.FirstOrDefault(), all);
        });
        return request;
    }

    /// <summary>
    /// Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it
    /// is destroyed too (templates, textures, sprites, sounds).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Makes a second call harmless, for example an explicit Unload followed by
        // UnloadAllAssetBundles.
        if (IsDestroyed)
        {
            return;
        }
        if (unloadAllLoadedObjects)
        {
            // Whole-picture sprites go first, before the textures they show, which are in _loaded.
            foreach (Sprite s in _fullSprites.Values)
            {
                Release(s);
            }
            foreach (EngineObject o in _loaded.Values)
            {
                // Atlas sprites are held by their atlas and not by _loaded, so they have to be
                // released through it.
                if (o is SpriteAtlas atlas)
                {
                    foreach (Sprite s in atlas.GetSprites())
                    {
                        Release(s);
                    }
                }
                Release(o);
            }
        }
        // Done in both modes: without unloadAllLoadedObjects the objects live on, but the bundle
        // no longer knows them and a later call cannot destroy them.
        _loaded.Clear();
        _fullSprites.Clear();
        _zip.Dispose();
        _registry?.Remove(this);
        IsDestroyed = true;
    }

    internal IReadOnlyList<BundleEntry> Entries => _index.Entries;

    /// <summary>A scene builder for the scene of that name, or null.</summary>
    internal Action<Scene>? SceneBuilder(string sceneName)
    {
        // The entry is looked up now, but its text is read only when the returned builder runs. An
        // unknown scene is thus reported at once as null, while a damaged one shows up only on
        // building.
        BundleEntry? entry = _index.Entries.FirstOrDefault(e => e.Kind == BundleAssetKind.Scene && e.Matches(sceneName));
        if (entry is null)
        {
            return null;
        }
        return _ =>
        {
            // The bundle may have been unloaded between getting the builder and running it.
            if (!CheckOpen())
            {
                return;
            }
            try
            {
                ContentDocument.LoadScene(ReadText(entry), DocumentName(entry), new BundleAssets(this));
            }
            catch (Exception e) when (e is ContentException or InvalidDataException or IOException)
            {
                Debug.LogError($"AssetBundle '{name}': the scene '{entry.File}' cannot be loaded: {e.Message}");
            }
        };
    }

    private static AssetBundle? Open(byte[] binary, string label)
    {
        // Outside the try, so null bytes throw to the caller instead of being logged as a bad
        // bundle.
        ArgumentNullException.ThrowIfNull(binary);
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(new MemoryStream(binary, writable: false), ZipArchiveMode.Read);
            // Read before the bundle is registered, so a container with a bad index never appears
            // among the open ones.
            BundleIndex index = BundleIndex.Read(zip);
            LoadedBundles? registry = EngineHost.Current is { } host ? LoadedBundles.For(host) : null;
            var bundle = new AssetBundle(zip, index, registry);
            registry?.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            // Still null if the archive constructor itself threw; otherwise the archive was opened
            // and the index or a later step failed.
            zip?.Dispose();
            Debug.LogError($"AssetBundle: '{label}' is not a valid bundle: {e.Message}");
            return null;
        }
    }

    private static byte[]? ReadFile(string path, ulong offset, out string? error)
    {
        error = null;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            // An offset past the end is cut to the length: 100 in a file of 40 bytes leaves an
            // empty array, which Open then reports as not a valid bundle.
            return offset == 0 ? data : data.AsSpan((int)Math.Min(offset, (ulong)data.Length)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void Later(Action work)
    {
        // Without a host there is no dispatcher to run the work later, so it runs before this
        // method returns.
        if (EngineHost.Current is { } host)
        {
            host.Dispatcher.Post(work);
        }
        else
        {
            work();
        }
    }

    private static void Release(EngineObject o)
    {
        if (EngineHost.Current is { } host)
        {
            host.World.DestroyNow(o);
        }
        else if (!o.IsDestroyed)
        {
            // Without a host there is no world to destroy the object, so it is marked here and its
            // resource released; the mark keeps that from happening twice.
            o.IsDestroyed = true;
            (o as IEngineResource)?.Release();
        }
    }

    private bool CheckOpen()
    {
        if (!IsDestroyed)
        {
            return true;
        }
        Debug.LogError($"AssetBundle '{name}' has been unloaded.");
        return false;
    }

    private string DocumentName(BundleEntry e) => (name.Length > 0 ? name : "bundle") + "/" + e.File;

    private HashSet<string> AtlasImages() =>
        _index.Entries.Where(e => e.Kind == BundleAssetKind.SpriteAtlas).Select(e => ContentFiles.AtlasImageOf(e.File)).ToHashSet(StringComparer.Ordinal);

    private Sprite? AtlasFrame(string spriteName)
    {
        foreach (BundleEntry e in _index.Entries)
        {
            // Goes through Produce, so an atlas is decoded by the first search that reaches it and
            // comes from the cache afterwards.
            if (e.Kind == BundleAssetKind.SpriteAtlas && Produce(e, typeof(SpriteAtlas)) is SpriteAtlas atlas && atlas.GetSprite(spriteName) is { } s)
            {
                return s;
            }
        }
        return null;
    }

    // The entry's object if it fits the type, decoding it on first use.
    private EngineObject? Produce(BundleEntry e, Type type)
    {
        // These cases come before the general type test because they give an object of another
        // type than the entry's own: a sprite from a texture, a component from a prefab. The test
        // would turn both away.
        switch (e.Kind)
        {
            case BundleAssetKind.Texture when type == typeof(Sprite):
                return FullSprite(e);
            case BundleAssetKind.Prefab when typeof(Component).IsAssignableFrom(type):
                return (Get(e) as GameObject)?.GetComponent(type);
            // Scenes are not objects to hand out; they are built through SceneBuilder.
            case BundleAssetKind.Scene:
                return null;
        }
        // Compares types before decoding, so asking for a sound does not decode an image of the
        // same name.
        if (!type.IsAssignableFrom(TypeOf(e.Kind)))
        {
            return null;
        }
        return Get(e);
    }

    /// <summary>
    /// Has to agree with what Decode returns for each kind, since Produce trusts it before anything
    /// is decoded. The void type at the end fits no engine type.
    /// </summary>
    private static Type TypeOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Texture => typeof(Texture2D),
        BundleAssetKind.SpriteAtlas => typeof(SpriteAtlas),
        BundleAssetKind.AudioClip => typeof(AudioClip),
        BundleAssetKind.Text => typeof(TextAsset),
        BundleAssetKind.Prefab => typeof(GameObject),
        BundleAssetKind.Material => typeof(Material),
        BundleAssetKind.Manifest => typeof(AssetBundleManifest),
        _ => typeof(void),
    };

    private Sprite? FullSprite(BundleEntry e)
    {
        if (_fullSprites.TryGetValue(e, out Sprite? s))
        {
            return s;
        }
        // Uses the cached texture, so the sprite and a direct request for the texture share one
        // object.
        if (Get(e) is not Texture2D texture)
        {
            return null;
        }
        s = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
        s.name = e.Name;
        _fullSprites[e] = s;
        return s;
    }

    private EngineObject? Get(BundleEntry e)
    {
        if (_loaded.TryGetValue(e, out EngineObject? found))
        {
            return found;
        }
        // Add returns false when this entry is already being decoded. If prefab A names B and B
        // names A, the inner request for A ends here with null instead of recursing without end.
        // It returns before the try, so the outer call's mark stays in place.
        if (!_loading.Add(e))
        {
            Debug.LogError($"AssetBundle '{name}': '{e.File}' refers to itself.");
            return null;
        }
        try
        {
            EngineObject? made = Decode(e);
            if (made is not null)
            {
                _loaded[e] = made;
            }
            return made;
        }
        catch (Exception ex) when (ex is ContentException or InvalidDataException or IOException or FormatException)
        {
            // Data errors are logged and become null, so one broken asset does not stop its
            // caller. Exceptions of other types pass through.
            Debug.LogError($"AssetBundle '{name}': '{e.File}' cannot be loaded: {ex.Message}");
            return null;
        }
        finally
        {
            // Also runs after a failure; a mark left behind would make the next request report a
            // circular reference.
            _loading.Remove(e);
        }
    }

    private EngineObject? Decode(BundleEntry e)
    {
        byte[] data = ReadBytes(e);
        switch (e.Kind)
        {
            case BundleAssetKind.Texture:
                var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = e.Name };
                if (!texture.LoadImage(data))
                {
                    throw new InvalidDataException($"the image '{e.File}' cannot be decoded");
                }
                return texture;
            case BundleAssetKind.SpriteAtlas:
                string image = ContentFiles.AtlasImageOf(e.File);
                // The image is found by its file name, ignoring case, and loaded through Get, so
                // the atlas shares its texture with direct requests for that image.
                BundleEntry imageEntry = _index.Entries.FirstOrDefault(t => t.Kind == BundleAssetKind.Texture && t.File.Equals(image, StringComparison.OrdinalIgnoreCase))
                    ?? throw new InvalidDataException($"the atlas image '{image}' is not in the bundle");
                if (Get(imageEntry) is not Texture2D atlasTexture)
                {
                    // Get has already logged why the image failed, so null is returned without a
                    // second message.
                    return null;
                }
                return SpriteAtlas.FromTextureAtlasXml(e.Name, atlasTexture, TextAsset.DecodeUtf8(data));
            case BundleAssetKind.AudioClip:
                return AudioClip.Decode(e.Name, data) ?? throw new InvalidDataException($"the sound '{e.File}' cannot be decoded");
            case BundleAssetKind.Text:
                return new TextAsset(data, e.Name);
            case BundleAssetKind.Prefab:
                // The resolver lets the document's asset names load further entries, which
                // re-enters LoadAsset while this entry is still marked as loading.
                GameObject template = ContentDocument.LoadPrefab(TextAsset.DecodeUtf8(data), DocumentName(e), new BundleAssets(this));
                return template;
            case BundleAssetKind.Material:
                return MaterialFile.Read(data, DocumentName(e), e.Name, new BundleAssets(this));
            case BundleAssetKind.Manifest:
                return AssetBundleManifest.Read(data);
            default:
                return null;
        }
    }

    private byte[] ReadBytes(BundleEntry e)
    {
        // A name that is in the index but not in the archive becomes an InvalidDataException,
        // which Get and the scene builder log.
        ZipArchiveEntry entry = _zip.GetEntry(e.EntryName) ?? throw new InvalidDataException($"the entry '{e.EntryName}' is missing");
        using Stream s = entry.Open();
        var data = new byte[entry.Length];
        // A stream shorter than the entry's stated length throws an EndOfStreamException; that is
        // an IOException, so callers handle it like other damaged data.
        s.ReadExactly(data);
        return data;
    }

    private string ReadText(BundleEntry e) => TextAsset.DecodeUtf8(ReadBytes(e));

    /// <summary>Assets a document of this bundle names: this bundle first, then the other open bundles (its dependencies).</summary>
    private sealed class BundleAssets : IAssetResolver
    {
        private readonly AssetBundle _bundle;

        public BundleAssets(AssetBundle bundle) => _bundle = bundle;

        public EngineObject? ResolveAsset(string name, Type type)
        {
            // An asset of this bundle wins over one of the same name and fitting type elsewhere.
            // If it is missing or fails to decode, the search moves on to the other bundles.
            if (_bundle.LoadAsset(name, type) is { } own)
            {
                return own;
            }
            // The first match in registry order is taken. Without a running host the list is
            // empty, and only this bundle is searched.
            foreach (AssetBundle other in GetAllLoadedAssetBundles())
            {
                if (other != _bundle && other.LoadAsset(name, type) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
    }
}
