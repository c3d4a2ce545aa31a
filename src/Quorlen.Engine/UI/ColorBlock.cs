/*
 * Holds a control's state tints with their multiplier and fade time as one value, compared field
 * by field. Being a struct, it is copied on assignment, so a changed copy must be stored back to
 * take effect.
 */
namespace Quorlen.Engine.UI;

/// <summary>The tints of a control's states for the colour-tint transition.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Built anew on each read. Start from this rather than a plain new ColorBlock(), whose zeroed
    /// fields give transparent colours and a multiplier of 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        pressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        selectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        selectedColor == other.selectedColor && disabledColor == other.disabledColor && colorMultiplier == other.colorMultiplier &&
        fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    /// <summary>
    /// Covers the same fields as Equals, so that equal blocks can share a hash; a field added to
    /// one belongs in both.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
