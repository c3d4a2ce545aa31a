namespace Quorlen.Sprite2D;

/// <summary>What a sprite mask's shaders do with the rectangle: nothing, or clip to it.</summary>
public enum MaskType
{
    None = 0,
    MaskCanRotate = 1,
    MaskedCanRotate = 2,
}
