/*
 * Maps names such as "UI/icon" to files below a root folder by trying the extensions of each kind,
 * and decodes what it finds. The typed Load picks the kinds that fit, the private Load looks in
 * the cache, and Read decodes on a miss. Read can come back to Load, for the image of an atlas or,
 * through StoreAssets, for assets named by a prefab or material. Fonts and whole-image sprites
 * have caches of their own. Missing and unreadable assets both give null; the unreadable ones are
 * also logged.
 */
namespace Quorlen.Engine;

/// <summary>
/// The resource store of one host: finds the file behind a name and a kind, decodes it once and
/// keeps it until it is unloaded. Without a host nothing is kept.
/// </summary>
internal sealed class ResourceStore
{
    /// <summary>
    /// The order is the priority in this and the next two lists: with both a.txt and a.json
    /// present, "a" means a.txt.
    /// </summary>
    internal static readonly string[] TextExtensions = [".txt", ".bytes", ".json", ".xml", ".csv", ".html", ".htm", ".yaml", ".fnt"];
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_soundExtensions = [".wav", ".ogg", ".mp3"];
    private const string FontSuffix = ".font.json";

    private readonly string _root;
    /// <summary>
    /// When false the caches stay empty, so each load decodes the file again and returns a new
    /// object.
    /// </summary>
    private readonly bool _keep;
    /// <summary>
    /// The kind is part of the key because one path can stand for several assets: hero.png and
    /// hero.xml give a texture and an atlas, both called "hero".
    /// </summary>
    private readonly Dictionary<(string Path, BundleAssetKind Kind), EngineObject> _cache = [];
    /// <summary>
    /// Only sprites that cover a whole image; the sprites of an atlas are held by the atlas.
    /// </summary>
    private readonly Dictionary<string, Sprite> _fullSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Scene files by bare name, indexed when FindScene first needs it and then kept. A scene file
    /// added later is found only by its path.
    /// </summary>
    private Dictionary<string, string>? _scenes;

    private ResourceStore(string root, bool keep)
    {
        _root = root;
        _keep = keep;
    }

    /// <summary>
    /// A host's store is created once and keeps the root it was given then. Without a live host
    /// every access makes a new store that remembers nothing.
    /// </summary>
    public static ResourceStore Current =>
        EngineHost.Current is { IsDisposed: false } host
            ? host.GetOrAddService(_ => new ResourceStore(Resources.root, true))
            : new ResourceStore(Resources.root, false);

    /// <summary>The asset at <paramref name="path"/> usable as <paramref name="type"/>, or null.</summary>
    public EngineObject? Load(string path, Type type)
    {
        if (!IsStorePath(path))
        {
            return null;
        }
        // A component is looked up on the prefab at that path, so it belongs to the kept prefab
        // itself and not to a copy.
        if (typeof(Component).IsAssignableFrom(type))
        {
            return (Load(path, BundleAssetKind.Prefab) as GameObject)?.GetComponent(type);
        }
        // Sprites and fonts are matched by exact type because KindsFor has no kind for them. A
        // request for a base type such as EngineObject goes to the loop below and finds neither.
        if (type == typeof(Sprite))
        {
            return SpriteAt(path);
        }
        if (type == typeof(Font))
        {
            return FontAt(path);
        }
        foreach (BundleAssetKind kind in KindsFor(type))
        {
            if (Load(path, kind) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Every asset usable as <paramref name="type"/> at <paramref name="path"/>: all sprites of an
    /// atlas image, or everything below a folder (in order of file name).
    /// </summary>
    public EngineObject[] LoadAll(string path, Type type)
    {
        var result = new List<EngineObject>();
        // An empty path skips the single-asset lookup and stands for the whole store, as the
        // folder below is then the root.
        if (path.Length > 0)
        {
            if (!IsStorePath(path))
            {
                return [];
            }
            if (type == typeof(Sprite))
            {
                result.AddRange(SpritesAt(path));
            }
            else if (Load(path, type) is { } one)
            {
                result.Add(one);
            }
        }
        // A file and a folder of the same name both contribute: "UI" gives the asset UI and
        // everything under UI/.
        string folder = Path.Combine(_root, path);
        if (!Directory.Exists(folder))
        {
            return [.. result];
        }
        // The sort makes the result independent of the file system's own order. Forward slashes
        // make the stems match the paths callers use, so both reach the same cache entries.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (string file in files)
        {
            BundleAssetKind kind = ContentFiles.KindOf(file);
            string stem = StemOf(file, kind);
            if (type == typeof(Sprite))
            {
                // Starting from images alone is enough, since SpritesAt turns to the atlas of the
                // same stem when there is one.
                if (kind == BundleAssetKind.Texture)
                {
                    result.AddRange(SpritesAt(stem));
                }
                continue;
            }
            if (kind != BundleAssetKind.Scene && Produce(stem, kind, type) is { } found)
            {
                result.Add(found);
            }
            // An .xml file may describe an atlas as well as being its own kind, so it is tried a
            // second time.
            if (file.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) && Produce(stem, BundleAssetKind.SpriteAtlas, type) is { } atlas)
            {
                result.Add(atlas);
            }
        }
        // One asset can be reached twice, for example through two images sharing a stem, which
        // both lead to the first extension's file.
        return [.. result.Distinct()];
    }

    /// <summary>Forgets an asset the store gave out and frees it; the next load reads it again.</summary>
    public void Unload(EngineObject asset)
    {
        foreach (KeyValuePair<(string, BundleAssetKind), EngineObject> pair in _cache.ToArray())
        {
            // An atlas goes together with its texture or any one of its sprites; keeping it would
            // hand out sprites of something freed. The loop for whole-image sprites does the same
            // for their texture.
            if (pair.Value == asset || (pair.Value is SpriteAtlas a && (a.texture == asset || a.GetSprites().Contains(asset))))
            {
                _cache.Remove(pair.Key);
            }
        }
        foreach (KeyValuePair<string, Sprite> pair in _fullSprites.ToArray())
        {
            if (pair.Value == asset || pair.Value.texture == asset)
            {
                _fullSprites.Remove(pair.Key);
            }
        }
        // Fonts are not searched above; FontAt skips a destroyed one by itself. Without a current
        // host only the cache entries go and nothing is destroyed.
        if (EngineHost.Current is { } host)
        {
            host.World.DestroyNow(asset);
        }
    }

    /// <summary>Drops every kept asset; what is still in use stays alive where it is used.</summary>
    public void ForgetAll()
    {
        _cache.Clear();
        _fullSprites.Clear();
        _fonts.Clear();
    }

    /// <summary>The scene file of a name: a store path ("Scenes/Demo") or a bare scene name found anywhere in the store.</summary>
    public Action<Scene>? FindScene(string name)
    {
        if (!IsStorePath(name))
        {
            return null;
        }
        // An exact path wins over a bare name found through the index.
        string? file = Existing(name, [ContentFiles.SceneSuffix]);
        if (file is null)
        {
            _scenes ??= IndexScenes();
            if (!_scenes.TryGetValue(name, out file))
            {
                return null;
            }
        }
        string found = file;
        // The file is read when the returned action runs, not during the lookup. A broken or
        // vanished file therefore shows up as a logged error at that time, while the lookup itself
        // has succeeded.
        return _ =>
        {
            string document = "Resources/" + Path.GetRelativePath(_root, found).Replace('\\', '/');
            try
            {
                // For "Scenes/Demo" this is "Scenes", so names in the scene are looked up beside
                // it first; for a scene at the root it is empty.
                string folder = Path.GetDirectoryName(Path.GetRelativePath(_root, found))!.Replace('\\', '/');
                ContentDocument.LoadScene(File.ReadAllText(found), document, new StoreAssets(this, folder));
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Resources: the scene '{document}' cannot be loaded: {e.Message}");
            }
        };
    }

    private Dictionary<string, string> IndexScenes()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(_root))
        {
            return map;
        }
        // Sorting before TryAdd settles duplicates: with A/Demo and B/Demo, the name "Demo" always
        // means the one in A.
        foreach (string f in Directory.EnumerateFiles(_root, "*" + ContentFiles.SceneSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            map.TryAdd(ContentFiles.AssetNameOf(f, BundleAssetKind.Scene), f);
        }
        return map;
    }

    /// <summary>
    /// The array order decides what a broad request finds first. Texture fits only the texture
    /// kind, while EngineObject fits all six and tries the prefab before the others.
    /// </summary>
    private static IEnumerable<BundleAssetKind> KindsFor(Type type)
    {
        BundleAssetKind[] all = [BundleAssetKind.Prefab, BundleAssetKind.Texture, BundleAssetKind.SpriteAtlas, BundleAssetKind.AudioClip, BundleAssetKind.Material, BundleAssetKind.Text];
        foreach (BundleAssetKind k in all)
        {
            if (type.IsAssignableFrom(TypeOf(k)))
            {
                yield return k;
            }
        }
    }

    /// <summary>
    /// Scenes would fall into the text case, which is why LoadAll keeps them away from Produce.
    /// </summary>
    private static Type TypeOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Prefab => typeof(GameObject),
        BundleAssetKind.Texture => typeof(Texture2D),
        BundleAssetKind.SpriteAtlas => typeof(SpriteAtlas),
        BundleAssetKind.AudioClip => typeof(AudioClip),
        BundleAssetKind.Material => typeof(Material),
        _ => typeof(TextAsset),
    };

    /// <summary>
    /// Loads a file as its own kind only, so a file never answers for another with the same stem.
    /// The type is checked before loading, which spares LoadAll from decoding files that cannot
    /// match.
    /// </summary>
    private EngineObject? Produce(string stem, BundleAssetKind kind, Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
        {
            return kind == BundleAssetKind.Prefab ? (Load(stem, kind) as GameObject)?.GetComponent(type) : null;
        }
        return type.IsAssignableFrom(TypeOf(kind)) ? Load(stem, kind) : null;
    }

    /// <summary>
    /// Expects a file that ends in the suffix of its kind. Compound suffixes need their full
    /// length: taking only the last extension off "red.mat.json" would leave "red.mat", a name no
    /// material is loaded by.
    /// </summary>
    private static string StemOf(string file, BundleAssetKind kind)
    {
        string ext = kind switch
        {
            BundleAssetKind.Prefab => ContentFiles.PrefabSuffix,
            BundleAssetKind.Scene => ContentFiles.SceneSuffix,
            BundleAssetKind.Material => ContentFiles.MaterialSuffix,
            _ => Path.GetExtension(file),
        };
        return file[..^ext.Length];
    }

    // A font of the store is a description of the machine's fonts (".font.json").
    private Font? FontAt(string path)
    {
        if (_fonts.TryGetValue(path, out Font? kept) && !kept.IsDestroyed)
        {
            return kept;
        }
        string? file = Existing(path, [FontSuffix]);
        if (file is null)
        {
            return null;
        }
        // A failed font is logged and not remembered, so the next request reads the file again.
        try
        {
            Font font = Font.FromDescription(Path.GetFileName(path), File.ReadAllText(file));
            if (_keep)
            {
                _fonts[path] = font;
            }
            return font;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources: the font '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// An atlas beside the image takes precedence, and its first sprite is the answer. If the atlas
    /// is empty the result is null, not the whole image.
    /// </summary>
    private Sprite? SpriteAt(string path)
    {
        if (Load(path, BundleAssetKind.SpriteAtlas) is SpriteAtlas atlas)
        {
            return atlas.GetSprites().FirstOrDefault();
        }
        return FullSprite(path);
    }

    private Sprite[] SpritesAt(string path)
    {
        if (Load(path, BundleAssetKind.SpriteAtlas) is SpriteAtlas atlas)
        {
            return atlas.GetSprites();
        }
        return FullSprite(path) is { } s ? [s] : [];
    }

    /// <summary>
    /// Makes a sprite from the whole texture at the path and names it after the texture. Keeping it
    /// means repeated loads return the same sprite and not a new one over the same texture.
    /// </summary>
    private Sprite? FullSprite(string path)
    {
        if (_fullSprites.TryGetValue(path, out Sprite? s))
        {
            return s;
        }
        if (Load(path, BundleAssetKind.Texture) is not Texture2D texture)
        {
            return null;
        }
        s = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
        s.name = texture.name;
        if (_keep)
        {
            _fullSprites[path] = s;
        }
        return s;
    }

    /// <summary>
    /// The one place that fills the asset cache. A destroyed entry counts as absent and is
    /// replaced, and null is not stored, so a file that appears later is found.
    /// </summary>
    private EngineObject? Load(string path, BundleAssetKind kind)
    {
        if (_cache.TryGetValue((path, kind), out EngineObject? kept) && !kept.IsDestroyed)
        {
            return kept;
        }
        EngineObject? made = Read(path, kind);
        if (made is not null && _keep)
        {
            _cache[(path, kind)] = made;
        }
        return made;
    }

    /// <summary>
    /// Finds, reads and decodes one file without looking in the cache for it. Null stands for a
    /// missing file as well as for one that failed.
    /// </summary>
    private EngineObject? Read(string path, BundleAssetKind kind)
    {
        string[] extensions = kind switch
        {
            BundleAssetKind.Prefab => [ContentFiles.PrefabSuffix],
            BundleAssetKind.Material => [ContentFiles.MaterialSuffix],
            BundleAssetKind.Texture => s_imageExtensions,
            BundleAssetKind.SpriteAtlas => [".xml"],
            BundleAssetKind.AudioClip => s_soundExtensions,
            _ => TextExtensions,
        };
        string? file = Existing(path, extensions);
        if (file is null)
        {
            return null;
        }
        string leaf = Path.GetFileName(path);
        string document = "Resources/" + Path.GetRelativePath(_root, file).Replace('\\', '/');
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Resources: '{path}' cannot be read: {e.Message}");
            return null;
        }
        try
        {
            switch (kind)
            {
                case BundleAssetKind.Texture:
                    var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = leaf };
                    if (texture.LoadImage(data))
                    {
                        return texture;
                    }
                    Debug.LogError($"Resources: the image '{document}' cannot be decoded.");
                    return null;
                case BundleAssetKind.SpriteAtlas:
                    // An .xml that is no atlas, or has no image at the same path, gives null
                    // without a log entry, since it may be meant as plain text. The image comes
                    // through Load, so atlas and direct texture requests share one kept texture.
                    if (!ContentFiles.IsTextureAtlas(data) || Load(path, BundleAssetKind.Texture) is not Texture2D image)
                    {
                        return null;
                    }
                    return SpriteAtlas.FromTextureAtlasXml(leaf, image, TextAsset.DecodeUtf8(data));
                case BundleAssetKind.AudioClip:
                    return AudioClip.Decode(leaf, data);
                case BundleAssetKind.Prefab:
                    // The folder is empty for a name without one. Backslashes are replaced so that
                    // the paths StoreAssets builds equal those used as cache keys.
                    string folder = Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";
                    return ContentDocument.LoadPrefab(TextAsset.DecodeUtf8(data), document, new StoreAssets(this, folder));
                case BundleAssetKind.Material:
                    return MaterialFile.Read(data, document, leaf, new StoreAssets(this, Path.GetDirectoryName(path)?.Replace('\\', '/') ?? ""));
                default:
                    return new TextAsset(data, leaf);
            }
        }
        catch (Exception e) when (e is ContentException or FormatException or InvalidOperationException)
        {
            // Errors in the content end here as a log entry and null; other exception types reach
            // the caller.
            Debug.LogError($"Resources: '{document}' cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Returns the full path of the first match in extension order. The path is not checked here;
    /// it has passed IsStorePath or comes from listing the folder.
    /// </summary>
    private string? Existing(string path, string[] extensions)
    {
        foreach (string ext in extensions)
        {
            string file = Path.Combine(_root, path + ext);
            if (File.Exists(file))
            {
                return file;
            }
        }
        return null;
    }

    // Names stay inside the store: no rooted paths, no parent steps.
    private static bool IsStorePath(string path)
    {
        // A rooted path must be refused because Path.Combine would drop the store's root in its
        // favour.
        if (path.Length == 0 || Path.IsPathRooted(path))
        {
            return false;
        }
        foreach (string part in path.Split('/', '\\'))
        {
            // Splitting at both slashes covers either style. "UI/icon" passes, while "../icon",
            // "UI//icon" and "UI/" do not, the last two for their empty part.
            if (part is "" or "." or "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Assets a store document names: a store path, or a name beside the document.</summary>
    private sealed class StoreAssets : IAssetResolver
    {
        private readonly ResourceStore _store;
        private readonly string _folder;

        public StoreAssets(ResourceStore store, string folder)
        {
            _store = store;
            _folder = folder;
        }

        /// <summary>
        /// For a document in "Enemies", the name "wing" is tried as "Enemies/wing" and then as
        /// "wing". Both go through the typed Load, so path checks apply and documents of a keeping
        /// store share the same assets.
        /// </summary>
        public EngineObject? ResolveAsset(string name, Type type) =>
            (_folder.Length > 0 ? _store.Load(_folder + "/" + name, type) : null) ?? _store.Load(name, type);
    }
}
