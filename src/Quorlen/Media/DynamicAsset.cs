using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Media;

/// <summary>
/// Shows on an interface image, a sprite renderer or a material the picture its <see cref="url"/>
/// names, loaded through the resource manager from the built-in assets (or their copy in the
/// persistent data directory). A ".xml" url names an atlas, shown by <see cref="frameName"/>.
/// </summary>
public sealed class DynamicAsset : MonoBehaviour
{
    private static Sprite? s_transparent;

    /// <summary>Load at the first frame.</summary>
    public bool autoLoad;

    /// <summary>Passed to the asset record.</summary>
    public bool textureReadonly = true;

    [SerializeField]
    private string _url = "";

    [SerializeField]
    private string _frameName = "";

    /// <summary>Put the texture into <see cref="material"/> instead of showing a sprite.</summary>
    public bool replaceMatTexture;

    public Material? material;

    /// <summary>The texture slot of <see cref="material"/>.</summary>
    public string nameId = "_MainTex";

    /// <summary>Put <see cref="prevTex"/> back into the material when disabled or cleared.</summary>
    public bool restoreOnDisable;

    /// <summary>The material's own texture before replacement.</summary>
    public Texture? prevTex;

    /// <summary>Raised after a picture is shown.</summary>
    public UnityEvent onInited = new();

    /// <summary>Mark loaded records as cached (they survive the manager's dispose of uncached items).</summary>
    public bool cacheAsset;

    /// <summary>Free the record when the component is destroyed.</summary>
    public bool autoDisposeAsset;

    private Image? _image;
    private bool _started;

    /// <summary>A fully transparent white 2 x 2 picture shown while nothing is loaded (shared, made once).</summary>
    public static Sprite transparentSprite
    {
        get
        {
            if (s_transparent is { IsDestroyed: false } s && s.texture)
            {
                return s;
            }
            var t = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = "transparent" };
            t.SetPixels32([new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0)]);
            t.Apply();
            s_transparent = Sprite.Create(t, new Rect(0, 0, 2, 2), Vector2.zero, 100f, 0, SpriteMeshType.FullRect);
            s_transparent.name = "transparent";
            return s_transparent;
        }
    }

    /// <summary>The record shown now.</summary>
    public Asset? asset { get; private set; }

    /// <summary>The picture path; a leading search path of the resource manager is dropped.</summary>
    public string url
    {
        get
        {
            _url = WithoutSearchPath(_url);
            return _url;
        }
        set
        {
            value ??= "";
            if (value == _url)
            {
                return;
            }
            _url = WithoutSearchPath(value);
            if (_started || !autoLoad)
            {
                LoadSprite();
            }
        }
    }

    /// <summary>The sprite shown from an atlas; an empty name clears the picture.</summary>
    public string frameName
    {
        get => _frameName;
        set
        {
            value ??= "";
            if (value == _frameName)
            {
                return;
            }
            _frameName = value;
            if (value.Length == 0)
            {
                RemoveSprite(false);
            }
            else
            {
                ShowSprite();
            }
        }
    }

    /// <summary>A record for <paramref name="path"/>: built-in assets, an atlas when ".xml" occurs after the first character.</summary>
    public static Asset CreateAsset(string path, bool readOnly)
    {
        ArgumentNullException.ThrowIfNull(path);
        AssetType type = path.IndexOf(".xml", StringComparison.Ordinal) > 0 ? AssetType.Sprites : AssetType.Sprite;
        return new Asset(path, type, AssetPath.StreamingAssets)
        {
            textureReadonly = readOnly,
            warpMode = TextureWrapMode.Clamp,
            meshType = SpriteMeshType.FullRect,
        };
    }

    /// <summary>
    /// Preloads the pictures of <paramref name="components"/> as one group, then shows them all
    /// and calls <paramref name="onDone"/>. Without any url the group never completes.
    /// </summary>
    public static void Init(IList<DynamicAsset> components, Action? onDone = null, Action<float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(components);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var group = new List<Asset>();
        foreach (DynamicAsset c in components)
        {
            string u = c.url;
            if (u.Length > 0 && seen.Add(u))
            {
                group.Add(CreateAsset(u, c.textureReadonly));
            }
        }
        ResManager.Instance.LoadGroup([.. group], _ =>
        {
            foreach (DynamicAsset c in components)
            {
                if (c)
                {
                    c.LoadSprite();
                }
            }
            onDone?.Invoke();
        }, (_, fraction) => onProgress?.Invoke(fraction));
    }

    /// <summary>Shows the picture of <see cref="url"/>, from the manager's cache or after loading it.</summary>
    public void LoadSprite()
    {
        string path = url;
        if (path.Length == 0)
        {
            RemoveSprite(false);
            return;
        }
        ResManager manager = ResManager.Instance;
        if (manager.GetAsset(path, AssetPath.StreamingAssets) is { } held)
        {
            Take(held);
            return;
        }
        manager.LoadAsset(CreateAsset(path, textureReadonly), loaded =>
        {
            if (!this)
            {
                return;
            }
            string now = url;
            if (now.Length == 0)
            {
                RemoveSprite(false);
            }
            else if (now == path)
            {
                Take(loaded);
            }
        });
    }

    /// <summary>Puts the record's picture on the target: the material, or the image (else the sprite renderer).</summary>
    public void ShowSprite()
    {
        if (asset is null)
        {
            return;
        }
        if (replaceMatTexture)
        {
            if (material && asset.texture)
            {
                material!.SetTexture(nameId, asset.texture);
            }
            return;
        }
        Sprite? shown = null;
        if (asset.sprites is { } sprites && _frameName.Length > 0 && sprites.TryGetValue(_frameName, out Sprite? frame))
        {
            shown = frame;
        }
        else if (!url.ToLowerInvariant().Contains(".xml", StringComparison.Ordinal))
        {
            shown = asset.sprite;
        }
        if (shown is not null)
        {
            SetSprite(shown);
        }
    }

    /// <summary>Clears the picture (the transparent sprite, or the material's own texture back); frees the record with <paramref name="dispose"/>.</summary>
    public void RemoveSprite(bool dispose)
    {
        if (replaceMatTexture)
        {
            if (material && restoreOnDisable)
            {
                material!.SetTexture(nameId, prevTex);
            }
        }
        else if (_image is not null && _image)
        {
            _image.sprite = transparentSprite;
        }
        else if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.sprite = null;
        }
        if (dispose && asset is not null && ResManager.IsInited)
        {
            ResManager.Instance.DisposeAsset(asset);
            asset = null;
        }
    }

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image is not null && _image.sprite is null)
        {
            _image.sprite = transparentSprite;
        }
    }

    protected override void Start()
    {
        _started = true;
        if (autoLoad)
        {
            LoadSprite();
        }
    }

    protected override void OnDisable()
    {
        if (replaceMatTexture && restoreOnDisable && material)
        {
            material!.SetTexture(nameId, prevTex);
        }
    }

    protected override void OnDestroy()
    {
        if (!cacheAsset && autoDisposeAsset && Application.isPlaying)
        {
            RemoveSprite(true);
        }
    }

    private void Take(Asset record)
    {
        asset = record;
        if (cacheAsset)
        {
            record.cached = true;
        }
        ShowSprite();
        onInited.Invoke();
    }

    private void SetSprite(Sprite sprite)
    {
        if (_image is not null && _image)
        {
            _image.sprite = sprite;
        }
        else if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.sprite = sprite;
        }
    }

    private static string WithoutSearchPath(string path)
    {
        if (ResManager.IsInited && ResManager.Instance.searchPath is { Length: > 0 } prefix && path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return path[prefix.Length..];
        }
        return path;
    }
}
