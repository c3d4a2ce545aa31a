namespace Quorlen.Media;

/// <summary>What a load produces.</summary>
public enum AssetType
{
    Sprite = 0,
    Texture2D = 1,

    /// <summary>A sprite atlas: an image cut by its "TextureAtlas" description.</summary>
    Sprites = 2,

    AudioClip = 3,
    Text = 4,
    Bytes = 5,
}
