namespace Quorlen.Engine;

/// <summary>How a sprite renderer lays out its sprite; only simple drawing is implemented.</summary>
public enum SpriteDrawMode
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
}
