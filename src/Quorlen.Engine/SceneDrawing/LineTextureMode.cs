namespace Quorlen.Engine;

/// <summary>How a line renderer maps its texture along the line.</summary>
public enum LineTextureMode
{
    /// <summary>Once over the whole line.</summary>
    Stretch = 0,

    /// <summary>Repeated once per world unit of length (scale it with the material's tiling).</summary>
    Tile = 1,
    DistributePerSegment = 2,
    RepeatPerSegment = 3,
}
