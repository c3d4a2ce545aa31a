using System.Collections;
using System.Text;
using Quorlen.Engine;
using Quorlen.Engine.Networking;

namespace Quorlen.Media;

/// <summary>
/// Loads loose content files (images, atlases, sounds, texts, bytes) for scripts and pages, caches
/// each under its key, lets at most <see cref="maxLoadingCount"/> loads run at once, remembers
/// failures and frees items on request or when a new scene replaces the old ones. A file in the
/// persistent data directory shadows the same file of its nominal place; images may be stored
/// byte-reversed under an extra ".txt".
/// </summary>
public sealed class ResManager : MonoBehaviour
{
    public const string ObjectName = "[ResManager]";
    private const string Prefix = "ResManager>>>>> ";
    private const string Reversed = ".txt";

    /// <summary>Folder prefix put between a kind's folder and the url.</summary>
    public string searchPath = "";

    /// <summary>Free the non-cached items when a scene replaces all scenes.</summary>
    public bool disposeAssetsOnSceneLoad = true;

    /// <summary>Try the reversed ".txt" form of a file first.</summary>
    public bool priorityLoadEncrypted;

    /// <summary>Loads allowed to run at once; forced into 1..20 at creation.</summary>
    public int maxLoadingCount = 5;

    /// <summary>Print progress lines.</summary>
    public bool debug = true;

    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<WebRequest> _fetches = [];
    private int _currentCount;

    /// <summary>The manager, created on an object of its own when none exists.</summary>
    public static ResManager Instance => Managers.Instance<ResManager>(ObjectName);

    public static bool IsInited => Managers.IsInited<ResManager>();

    /// <summary>The built-in assets directory + "/".</summary>
    public static string streamingAssetPath => Application.streamingAssetsPath + "/";

    /// <summary>"file://" + the persistent data directory + "/".</summary>
    public static string persistentDataPath => "file://" + Application.persistentDataPath + "/";

    /// <summary>"file://" + the cache folder + "/".</summary>
    public static string temporaryCachePath => "file://" + Application.temporaryCachePath + "/";

    /// <summary>Loads running now.</summary>
    public int currentCount => _currentCount;

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        SceneManager.sceneLoaded += OnSceneLoaded;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        if (debug)
        {
            Debug.Log(Prefix + "persistentDataPath :" + Application.persistentDataPath);
        }
    }

    protected override void OnDestroy()
    {
        if (Managers.Release(this))
        {
            SceneManager.sceneLoaded -= OnSceneLoaded;
            AbortFetches();
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad)
        {
            DisposeAll(false);
        }
    }

    /// <summary>
    /// Loads an item, or answers from the cache, the failure memory or a load already running.
    /// Exactly one of the callbacks is called, now or later.
    /// </summary>
    public void LoadAsset(Asset asset, Action<Asset>? onLoaded = null, Action<Asset>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        string key = asset.key;
        if (_failed.ContainsKey(key))
        {
            Call(onFailed, asset);
            return;
        }
        if (_loaded.TryGetValue(key, out Asset? stored))
        {
            if (stored.textureReadonly != asset.textureReadonly)
            {
                Debug.LogError("已加载:" + asset.url + ",但textureReadonly不一致!");
            }
            Call(onLoaded, stored);
            return;
        }
        StartCoroutine(_loading.ContainsKey(key) ? WaitFor(key, asset, onLoaded, onFailed) : Load(asset, onLoaded, onFailed));
    }

    /// <summary>
    /// Loads every element; successes are written back into the array in completion order.
    /// <paramref name="onLoaded"/> gets the array when all have ended (failed ones too).
    /// </summary>
    public void LoadGroup(Asset[] assets, Action<Asset[]>? onLoaded = null, Action<Asset[], float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        int length = assets.Length;
        int remaining = length;
        void Step()
        {
            onProgress?.Invoke(assets, 1f - ((float)remaining / length));
            if (remaining == 0)
            {
                onLoaded?.Invoke(assets);
            }
        }
        foreach (Asset request in (Asset[])assets.Clone())
        {
            LoadAsset(
                request,
                loaded =>
                {
                    assets[length - remaining] = loaded;
                    remaining--;
                    Step();
                },
                _ =>
                {
                    remaining--;
                    Step();
                });
        }
    }

    /// <summary>The loaded item of that url and kind, or null.</summary>
    public Asset? GetAsset(string url, AssetPath path) => _loaded.GetValueOrDefault(path + url);

    /// <summary>Frees one loaded item (its sprites, texture and sound) and forgets it.</summary>
    public void DisposeAsset(Asset? asset)
    {
        if (asset is null)
        {
            return;
        }
        switch (asset.path)
        {
            case AssetPath.StreamingAssets:
            case AssetPath.PersistentData:
                DestroyNow(asset.spriteIfAny);
                DestroySprites(asset);
                DestroyNow(asset.texture);
                DestroyNow(asset.audioClip);
                asset.text = null;
                asset.bytes = null;
                break;
            case AssetPath.Resources:
                Unload(asset.spriteIfAny);
                Unload(asset.texture);
                Unload(asset.audioClip);
                DestroySprites(asset);
                asset.text = null;
                asset.bytes = null;
                break;
        }
        _loaded.Remove(asset.key);
        Debug.Log(Prefix + "Dispose Asset:" + asset.url);
    }

    /// <summary>Frees the first loaded item whose texture this is.</summary>
    public void DisposeAsset(Texture2D? texture)
    {
        if (texture is not null && _loaded.Values.FirstOrDefault(a => a.texture == texture) is { } asset)
        {
            DisposeAsset(asset);
        }
    }

    /// <summary>Frees the loaded item of the sprite's texture.</summary>
    public void DisposeAsset(Sprite? sprite)
    {
        if (sprite is not null)
        {
            DisposeAsset(sprite.texture);
        }
    }

    public void DisposeAsset(string url, AssetPath path) => DisposeAsset(GetAsset(url, path));

    /// <summary>Forgets the item (loaded or failed) without freeing anything.</summary>
    public void RemoveAssetDontDispose(string url, AssetPath path)
    {
        _loaded.Remove(path + url);
        _failed.Remove(path + url);
    }

    /// <summary>Forgets a failure, so the next request tries again.</summary>
    public void RemoveFailedAsset(string url, AssetPath path) => _failed.Remove(path + url);

    public void ClearFailedAssets() => _failed.Clear();

    /// <summary>
    /// Stops every load and wait (their callbacks never run) and frees the loaded items that are
    /// not cached, or all of them with <paramref name="includeCached"/>.
    /// </summary>
    public void DisposeAll(bool includeCached)
    {
        StopAllCoroutines();
        AbortFetches();
        _currentCount = 0;
        foreach (Asset asset in _loaded.Values.ToArray())
        {
            if (includeCached || !asset.cached)
            {
                DisposeAsset(asset);
            }
        }
        _loading.Clear();
        _failed.Clear();
    }

    /// <summary>
    /// Loads a texture from the built-in assets (or its copy in the persistent data directory)
    /// without caching it. The asynchronous-on-iOS flag is not used.
    /// </summary>
    public void LoadTexture2DFromStreamingAsset(string url, Action<Texture2D>? onLoaded = null, bool asyncOnIOS = false, bool readOnly = true,
        Action<string>? onFailed = null, bool useSearchPath = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        StartCoroutine(LoadUncachedTexture(url, readOnly, useSearchPath, onLoaded, onFailed));
    }

    /// <summary>
    /// Loads a sprite over a whole built-in image without caching it; transparent pixels take the
    /// colour of a visible neighbour so filtering leaves no dark fringe.
    /// </summary>
    public void LoadSpriteFromStreamingAsset(string url, Action<Sprite>? onLoaded = null, float pivotX = 0.5f, float pivotY = 0.5f, bool asyncOnIOS = false,
        Action<string>? onFailed = null, bool useSearchPath = true, SpriteMeshType meshType = SpriteMeshType.FullRect)
    {
        ArgumentNullException.ThrowIfNull(url);
        StartCoroutine(LoadUncachedTexture(url, false, useSearchPath, texture =>
        {
            FillTransparentPixels(texture);
            Sprite s = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(pivotX, pivotY), 100f, 0, meshType);
            s.name = texture.name;
            onLoaded?.Invoke(s);
        }, onFailed));
    }

    /// <summary>
    /// The bytes of a local file ("file://" prefixes removed), or null when it is missing or
    /// unreadable, or outside the app's folders (a content path with "..", say).
    /// </summary>
    public static byte[]? ReadFileBytes(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        if (OutsideAppFolders(url))
        {
            return null;
        }
        string file = LocalPath(url);
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives every fully transparent pixel the colour of its first visible neighbour (left, right,
    /// the row before, the row after); alpha stays 0, so only pixels visible before serve as sources.
    /// </summary>
    public static void FillTransparentPixels(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Color32[] px = texture.GetPixels32();
        int w = texture.width, h = texture.height;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w) + x;
                if (px[i].a != 0)
                {
                    continue;
                }
                int source = x > 0 && px[i - 1].a > 0 ? i - 1
                    : x < w - 1 && px[i + 1].a > 0 ? i + 1
                    : y > 0 && px[i - w].a > 0 ? i - w
                    : y < h - 1 && px[i + w].a > 0 ? i + w
                    : -1;
                if (source >= 0)
                {
                    px[i] = new Color32(px[source].r, px[source].g, px[source].b, 0);
                }
            }
        }
        texture.SetPixels32(px);
        texture.Apply();
    }

    // A local file (a bare path or a file:// address) that lies outside the app's folders, as a
    // content path with ".." may: it is not read. Other addresses (jar:, http:) are the loader's.
    private static bool OutsideAppFolders(string url)
    {
        bool local = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) || !url.Contains("://", StringComparison.Ordinal);
        if (!local || AppFolders.ReadableOrNull(LocalPath(url)) is not null)
        {
            return false;
        }
        Debug.LogWarning(Prefix + url + " is outside the app's folders; not read.");
        return true;
    }

    // "file:///C:/x" on Windows, "file:///home/x" elsewhere: drop the scheme, keep the root.
    private static string LocalPath(string url)
    {
        string p = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? url["file://".Length..] : url;
        if (p.Length > 2 && p[0] == '/' && p[2] == ':')
        {
            p = p[1..];
        }
        return p;
    }

    private (string First, string Second) Suffixes => priorityLoadEncrypted ? (Reversed, "") : ("", Reversed);

    /// <summary>Where the file of an asset is: its kind's folder, or the persistent data directory when a copy is there.</summary>
    private string BasePath(Asset asset)
    {
        string sub = asset.useSearchPath ? searchPath : "";
        string local = Application.persistentDataPath + "/" + sub + asset.url;
        if (File.Exists(local) || File.Exists(local + Reversed))
        {
            return persistentDataPath + sub;
        }
        return asset.path switch
        {
            AssetPath.StreamingAssets => streamingAssetPath + sub,
            AssetPath.PersistentData => persistentDataPath + sub,
            AssetPath.TemporaryCache => temporaryCachePath,
            _ => searchPath,
        };
    }

    // Waits for a load of the same key that is under way.
    private IEnumerator WaitFor(string key, Asset asset, Action<Asset>? onLoaded, Action<Asset>? onFailed)
    {
        while (true)
        {
            yield return new WaitForFixedUpdate();
            if (_failed.ContainsKey(key))
            {
                Call(onFailed, asset);
                yield break;
            }
            if (_loaded.TryGetValue(key, out Asset? stored))
            {
                Call(onLoaded, stored);
                yield break;
            }
        }
    }

    private IEnumerator Load(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onFailed)
    {
        string key = asset.key;
        if (_failed.ContainsKey(key))
        {
            Call(onFailed, asset);
            yield break;
        }
        while (_currentCount >= maxLoadingCount)
        {
            yield return null;
        }
        if (_loaded.TryGetValue(key, out Asset? stored))
        {
            if (stored.textureReadonly != asset.textureReadonly)
            {
                Debug.LogError(Prefix + "已加载:" + asset.url + ",但textureReadonly不一致!");
            }
            Call(onLoaded, stored);
            yield break;
        }
        if (_loading.ContainsKey(key))
        {
            // Another request of this key got its slot first while this one waited: share it.
            yield return WaitFor(key, asset, onLoaded, onFailed);
            yield break;
        }
        _currentCount++;
        PrintCount();
        _loading[key] = asset;
        var outcome = new Outcome();
        if (asset.path == AssetPath.Resources)
        {
            yield return LoadFromStore(asset, outcome);
        }
        else
        {
            yield return LoadFromFile(asset, outcome);
        }
        _loading.Remove(key);
        _currentCount--;
        if (outcome.Success)
        {
            _loaded[key] = asset;
            _failed.Remove(key);
        }
        else
        {
            if (debug)
            {
                Debug.LogWarning(Prefix + "Load error :" + asset.pathName + "->" + asset.url);
            }
            _failed[key] = asset;
        }
        PrintCount();
        Call(outcome.Success ? onLoaded : onFailed, asset);
    }

    private IEnumerator LoadFromStore(Asset asset, Outcome outcome)
    {
        if (asset.type == AssetType.Sprites)
        {
            Sprite[] all = Resources.LoadAll<Sprite>(asset.url);
            if (all.Length > 0)
            {
                asset.sprites = [];
                foreach (Sprite s in all)
                {
                    asset.sprites[s.name] = s;
                }
                asset.texture = all[0].texture;
                outcome.Success = true;
            }
            yield break;
        }
        Type kind = asset.type switch
        {
            AssetType.Sprite => typeof(Sprite),
            AssetType.Texture2D => typeof(Texture2D),
            AssetType.AudioClip => typeof(AudioClip),
            _ => typeof(TextAsset),
        };
        ResourceRequest request = Resources.LoadAsync(asset.url, kind);
        yield return request;
        switch (request.asset)
        {
            case Sprite s:
                asset.sprite = s;
                asset.texture = s.texture;
                break;
            case Texture2D t:
                asset.texture = t;
                break;
            case AudioClip c:
                asset.audioClip = c;
                break;
            case TextAsset ta when asset.type == AssetType.Text:
                asset.text = ta.text;
                break;
            case TextAsset ta:
                asset.bytes = ta.bytes;
                break;
            default:
                yield break;
        }
        outcome.Success = true;
    }

    private IEnumerator LoadFromFile(Asset asset, Outcome outcome)
    {
        if (debug)
        {
            Debug.Log(Prefix + "Load Start :" + asset.pathName + "->" + asset.url);
        }
        string basePath = BasePath(asset);
        string name = basePath + asset.url;
        if (OutsideAppFolders(name))
        {
            yield break;
        }
        // An atlas description is read as it is first and never reversed.
        (string first, string second) = asset.type == AssetType.Sprites ? ("", Reversed) : Suffixes;
        byte[]? data = null;
        bool reversed = false;
        if (asset.type != AssetType.AudioClip)
        {
            data = ReadFileBytes(name + first);
            reversed = first == Reversed;
            if (data is null)
            {
                data = ReadFileBytes(name + second);
                reversed = second == Reversed;
            }
        }
        AudioClip? clip = null;
        if (data is not null)
        {
            if (debug)
            {
                Debug.Log(Prefix + "Load Success :" + asset.pathName + "->" + asset.url);
            }
            yield return null;
        }
        else
        {
            var fetch = new Fetch();
            yield return FetchTwoForms(name, first, second, asset.type == AssetType.AudioClip, fetch);
            if (fetch.Data is null && fetch.Clip is null)
            {
                yield break;
            }
            if (debug)
            {
                Debug.Log(Prefix + "Load Success :" + name);
            }
            data = fetch.Data;
            clip = fetch.Clip;
            reversed = fetch.Reversed;
        }
        if (asset.type == AssetType.Sprites)
        {
            if (!asset.url.EndsWith(".xml", StringComparison.Ordinal))
            {
                yield break;
            }
            yield return LoadAtlas(asset, basePath, Text(data!), outcome);
            yield break;
        }
        outcome.Success = Decode(asset, data, clip, reversed);
    }

    // Fills the record from the content; false when it cannot be decoded.
    private static bool Decode(Asset asset, byte[]? data, AudioClip? clip, bool reversed)
    {
        switch (asset.type)
        {
            case AssetType.Sprite:
            case AssetType.Texture2D:
                Texture2D? texture = DecodeImage(data!, reversed, asset.textureReadonly, NameOf(asset.url));
                if (texture is null)
                {
                    return false;
                }
                asset.texture = texture;
                if (asset.type == AssetType.Texture2D)
                {
                    texture.wrapMode = asset.warpMode;
                    return true;
                }
                texture.wrapMode = TextureWrapMode.Clamp;
                Sprite s = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, 1, asset.meshType);
                s.name = texture.name;
                asset.sprite = s;
                return true;
            case AssetType.AudioClip:
                if (clip is null)
                {
                    return false;
                }
                clip.name = asset.url;
                asset.audioClip = clip;
                return true;
            case AssetType.Text:
                asset.text = Text(data!);
                return true;
            default:
                asset.bytes = data;
                return true;
        }
    }

    private IEnumerator LoadAtlas(Asset asset, string basePath, string description, Outcome outcome)
    {
        int at = asset.url.LastIndexOf(".xml", StringComparison.Ordinal);
        string image = asset.url[..at] + ".png";
        string name = basePath + image;
        (string first, string second) = Suffixes;
        byte[]? data = ReadFileBytes(name + first);
        bool reversed = first == Reversed;
        if (data is null)
        {
            data = ReadFileBytes(name + second);
            reversed = second == Reversed;
        }
        if (data is null)
        {
            var fetch = new Fetch();
            yield return FetchTwoForms(name, first, second, false, fetch);
            if (fetch.Data is null)
            {
                yield break;
            }
            data = fetch.Data;
            reversed = fetch.Reversed;
        }
        Texture2D? texture = DecodeImage(data, reversed, asset.textureReadonly, NameOf(image));
        if (texture is null)
        {
            yield break;
        }
        texture.wrapMode = TextureWrapMode.Clamp;
        try
        {
            SpriteAtlas atlas = SpriteAtlas.FromTextureAtlasXml(NameOf(asset.url), texture, description, asset.meshType, 1);
            asset.sprites = new Dictionary<string, Sprite>(atlas.sprites, StringComparer.Ordinal);
            asset.texture = texture;
            outcome.Success = true;
        }
        catch (FormatException e)
        {
            Debug.LogWarning(Prefix + asset.url + ": " + e.Message);
            DestroyImmediate(texture);
        }
    }

    // The name + first suffix through the URL loader; on an error the second form.
    private IEnumerator FetchTwoForms(string name, string first, string second, bool sound, Fetch fetch)
    {
        foreach (string suffix in new[] { first, second })
        {
            // Sounds are decoded by the engine's loader in either form; only images are stored reversed.
            var request = new WebRequest(name + suffix, WebRequest.kHttpVerbGET,
                sound ? new DownloadHandlerAudioClip(name + suffix, AudioType.UNKNOWN) : new DownloadHandlerBuffer());
            _fetches.Add(request);
            try
            {
                yield return request.SendWebRequest();
                if (request.result == WebRequestResult.Success)
                {
                    fetch.Reversed = !sound && suffix == Reversed;
                    if (sound)
                    {
                        fetch.Clip = DownloadHandlerAudioClip.GetContent(request);
                    }
                    else
                    {
                        fetch.Data = request.downloadHandler!.data;
                    }
                    yield break;
                }
            }
            finally
            {
                _fetches.Remove(request);
                request.Dispose();
            }
        }
    }

    private IEnumerator LoadUncachedTexture(string url, bool readOnly, bool useSearchPath, Action<Texture2D>? onLoaded, Action<string>? onFailed)
    {
        string sub = useSearchPath ? searchPath : "";
        string local = Application.persistentDataPath + "/" + sub + url;
        string prefix = File.Exists(local) || File.Exists(local + Reversed) ? persistentDataPath : streamingAssetPath;
        (string first, string second) = Suffixes;
        var fetch = new Fetch();
        if (!OutsideAppFolders(prefix + sub + url))
        {
            yield return FetchTwoForms(prefix + sub + url, first, second, false, fetch);
        }
        Texture2D? texture = fetch.Data is null ? null : DecodeImage(fetch.Data, fetch.Reversed, readOnly, NameOf(url));
        if (texture is null)
        {
            if (debug)
            {
                Debug.LogWarning(Prefix + "LoadTexture2DFromStreamingAsset Fail:" + url);
            }
            Call(onFailed, url);
            yield break;
        }
        texture.wrapMode = TextureWrapMode.Clamp;
        Call(onLoaded, texture);
    }

    private static Texture2D? DecodeImage(byte[] data, bool reversed, bool readOnly, string name)
    {
        if (reversed)
        {
            data = (byte[])data.Clone();
            Array.Reverse(data);
        }
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = name };
        if (texture.LoadImage(data, readOnly))
        {
            return texture;
        }
        DestroyImmediate(texture);
        return null;
    }

    private static string NameOf(string url) => url[(url.LastIndexOf('/') + 1)..];

    private static string Text(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        return Encoding.UTF8.GetString(span.StartsWith(Encoding.UTF8.Preamble) ? span[Encoding.UTF8.Preamble.Length..] : span);
    }

    private void PrintCount()
    {
        if (debug)
        {
            Debug.Log(Prefix + "Load CurrentCount :" + _currentCount);
        }
    }

    private void AbortFetches()
    {
        foreach (WebRequest r in _fetches.ToArray())
        {
            r.Dispose();
        }
        _fetches.Clear();
    }

    private static void DestroySprites(Asset asset)
    {
        if (asset.sprites is { } sprites)
        {
            foreach (Sprite s in sprites.Values)
            {
                DestroyNow(s);
            }
            asset.sprites = null;
        }
    }

    private static void DestroyNow(EngineObject? o)
    {
        if (o is not null)
        {
            DestroyImmediate(o);
        }
    }

    private static void Unload(EngineObject? o)
    {
        if (o is not null)
        {
            Resources.UnloadAsset(o);
        }
    }

    // A caller's callback may throw; the load's bookkeeping is done by then, so it is only logged.
    private static void Call<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private sealed class Outcome
    {
        public bool Success { get; set; }
    }

    private sealed class Fetch
    {
        public byte[]? Data { get; set; }
        public AudioClip? Clip { get; set; }
        public bool Reversed { get; set; }
    }
}
