namespace Quorlen.Painting;

/// <summary>The check data of <see cref="PainterProgressChecker"/>.</summary>
public sealed class PainterCheckData : BrushCheckData
{
    /// <summary>Carried for scripts (a 2D or a 3D picture); the checker does not read it.</summary>
    public bool twoDOrThreeD = true;
}
