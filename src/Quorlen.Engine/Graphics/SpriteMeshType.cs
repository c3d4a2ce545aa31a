namespace Quorlen.Engine;

/// <summary>The mesh a sprite is drawn with; both kinds draw the sprite's rectangle here.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
