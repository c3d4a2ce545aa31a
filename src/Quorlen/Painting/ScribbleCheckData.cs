namespace Quorlen.Painting;

/// <summary>The check data of <see cref="PaintCompleteChecker"/>.</summary>
public sealed class ScribbleCheckData : BrushCheckData
{
}
