namespace Quorlen.Sprite2D;

/// <summary>The frames of one or more atlases and their materials, looked up by frame name.</summary>
[Serializable]
public sealed class TextureFrames
{
    public TextureFrame[] frames = [];
    public Quorlen.Engine.Material[] materials = [];

    /// <summary>The first frame of that name, or none.</summary>
    public TextureFrame? GetTextureFrame(string name)
    {
        foreach (TextureFrame f in frames)
        {
            if (f is not null && f.name == name)
            {
                return f;
            }
        }
        return null;
    }
}
