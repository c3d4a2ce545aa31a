namespace Quorlen.Painting;

public sealed partial class RenderTexturePainter
{
    /// <summary>Painting models of the first-generation painter.</summary>
    public enum PaintType
    {
        Scribble = 0,
        DrawLine = 1,
        DrawColorfulLine = 2,
        None = 100,
    }
}
