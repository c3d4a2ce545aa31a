namespace Quorlen.Sprite2D;

/// <summary>The shape of a drag's hover and drop query around its trigger point.</summary>
public enum TriggerType
{
    Point = 0,
    Circle = 1,
    Range = 2,
}
