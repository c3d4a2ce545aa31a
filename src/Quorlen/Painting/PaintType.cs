namespace Quorlen.Painting;

/// <summary>Painting models of <see cref="Painter"/>; the values are the numbers scripts use.</summary>
public enum PaintType
{
    /// <summary>Strokes paint a mask that reveals the source picture.</summary>
    Scribble = 0,

    /// <summary>The scribble model with a second layer.</summary>
    ScribbleOverlay = 1,

    /// <summary>Strokes are the coloured image.</summary>
    DrawLine = 2,

    /// <summary>As DrawLine, the pen colour drifting through a list of colours.</summary>
    DrawColorfulLine = 3,

    None = 100,
}
