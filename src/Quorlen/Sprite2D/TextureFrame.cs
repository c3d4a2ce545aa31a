using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>
/// One frame of a texture atlas, as the content's atlas data describes it: its rectangle in the
/// atlas (pixels, y from the top), the untrimmed frame it was cut from, its materials, and
/// whether it is stored turned by 90 degrees.
/// </summary>
[Serializable]
public sealed class TextureFrame
{
    public string name = "";
    public Texture? texture;

    /// <summary>The frame's rectangle in the atlas, in pixels, y counted from the top of the atlas.</summary>
    public Rect rect;

    /// <summary>The untrimmed frame: x and y offsets, width and height.</summary>
    public Rect frameSize;

    public Material? material;
    public Material? uiMaterial;

    /// <summary>Atlas width and height in pixels.</summary>
    public Vector2 atlasTextureSize;

    public bool isRotated;

    /// <summary>Where the trimmed rectangle sits in its untrimmed frame, in pixels.</summary>
    public Vector3 frameOffset => new(
        ((rect.width - frameSize.width) * 0.5f) - frameSize.x,
        frameSize.y + ((frameSize.height - rect.height) * 0.5f),
        0f);
}
