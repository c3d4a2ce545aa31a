namespace Quorlen.Engine;

/// <summary>Which way a line renderer's strip faces.</summary>
public enum LineAlignment
{
    View = 0,
    TransformZ = 1,
}
