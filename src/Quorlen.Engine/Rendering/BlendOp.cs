namespace Quorlen.Engine.Rendering;

/// <summary>How the weighted source and destination combine.</summary>
public enum BlendOp
{
    Add = 0,
    Subtract = 1,
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}
