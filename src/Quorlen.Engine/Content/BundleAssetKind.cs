namespace Quorlen.Engine;

/// <summary>What an entry of an asset bundle holds.</summary>
public enum BundleAssetKind
{
    /// <summary>A PNG or JPEG image: a texture, and a sprite over the whole image.</summary>
    Texture,

    /// <summary>A "TextureAtlas" description cutting the image of the same name into sprites.</summary>
    SpriteAtlas,

    /// <summary>A WAV, OGG or MP3 sound.</summary>
    AudioClip,

    /// <summary>Any other file: a text asset of its bytes.</summary>
    Text,

    /// <summary>A prefab document (".prefab.json").</summary>
    Prefab,

    /// <summary>A material description (".mat.json").</summary>
    Material,

    /// <summary>A scene document (".scene.json").</summary>
    Scene,

    /// <summary>The dependency list of a folder's bundles ("AssetBundleManifest").</summary>
    Manifest,
}
