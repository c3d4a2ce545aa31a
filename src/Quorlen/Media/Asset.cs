using Quorlen.Engine;

namespace Quorlen.Media;

/// <summary>One load request of <see cref="ResManager"/> and, once loaded, the cached item.</summary>
public class Asset
{
    /// <summary>The file path relative to the kind's folder, or the resource name.</summary>
    public string url = "";

    public AssetType type;
    public AssetPath path;

    /// <summary>Atlas sprites by name (type <see cref="AssetType.Sprites"/>).</summary>
    public Dictionary<string, Sprite>? sprites;

    private Sprite? _sprite;

    /// <summary>The decoded image.</summary>
    public Texture2D? texture;

    public AudioClip? audioClip;

    /// <summary>The content as UTF-8 text (type <see cref="AssetType.Text"/>).</summary>
    public string? text;

    /// <summary>The raw content (type <see cref="AssetType.Bytes"/>).</summary>
    public byte[]? bytes;

    /// <summary>The mesh kind of the sprites made for this item.</summary>
    public SpriteMeshType meshType = SpriteMeshType.FullRect;

    /// <summary>Decode the texture without keeping it readable.</summary>
    public bool textureReadonly = true;

    /// <summary>The wrap mode of a <see cref="AssetType.Texture2D"/> item.</summary>
    public TextureWrapMode warpMode = TextureWrapMode.Clamp;

    /// <summary>Put the manager's <see cref="ResManager.searchPath"/> before <see cref="url"/>.</summary>
    public bool useSearchPath = true;

    /// <summary>Survives <see cref="ResManager.DisposeAll(bool)"/> without include cached.</summary>
    public bool cached;

    public Asset()
    {
    }

    public Asset(string url, AssetType type, AssetPath path, bool cached = false)
    {
        this.url = url ?? "";
        this.type = type;
        this.path = path;
        this.cached = cached;
    }

    /// <summary>The name of <see cref="path"/> ("StreamingAssets"...).</summary>
    public string pathName => path.ToString();

    /// <summary>The cache key: <see cref="pathName"/> followed by <see cref="url"/> (the search path is not part of it).</summary>
    public string key => pathName + url;

    /// <summary>The single sprite; made over the whole texture on first read when none exists and a texture does.</summary>
    public Sprite? sprite
    {
        get
        {
            if (!EngineObject.IsAlive(_sprite) && EngineObject.IsAlive(texture))
            {
                _sprite = Sprite.Create(texture!, new Rect(0, 0, texture!.width, texture.height), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect);
                _sprite.name = texture.name;
            }
            return _sprite;
        }
        set => _sprite = value;
    }

    /// <summary>The sprite as it is, without making one.</summary>
    internal Sprite? spriteIfAny => _sprite;

    /// <summary>A new sprite over the whole texture with that pivot (100 pixels per unit, no extrusion); null without a texture.</summary>
    public Sprite? CreateSprite(float pivotX, float pivotY)
    {
        if (!EngineObject.IsAlive(texture))
        {
            return null;
        }
        Sprite s = Sprite.Create(texture!, new Rect(0, 0, texture!.width, texture.height), new Vector2(pivotX, pivotY), 100f, 0, meshType);
        s.name = texture.name;
        return s;
    }

    /// <summary>Asks the manager to dispose this item.</summary>
    public void Dispose()
    {
        if (ResManager.IsInited)
        {
            ResManager.Instance.DisposeAsset(this);
        }
    }
}
