namespace Quorlen.Engine.UI;

/// <summary>The sprites of a control's states for the sprite-swap transition.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
