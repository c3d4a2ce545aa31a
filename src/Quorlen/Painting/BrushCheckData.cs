using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>
/// Check points for a checker: the grid step they were laid on (texture pixels) and the points,
/// in the painter object's local units (100 texture pixels to a unit, the texture centred).
/// </summary>
public abstract class BrushCheckData
{
    /// <summary>Sampling step in texture pixels, x and y (whole numbers).</summary>
    public Vector2 gridSize;

    /// <summary>The points to clear, in local units.</summary>
    public CheckPointList checkPoints = [];
}
