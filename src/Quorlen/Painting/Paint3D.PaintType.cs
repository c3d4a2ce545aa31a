namespace Quorlen.Painting;

public sealed partial class Paint3D
{
    /// <summary>Painting models of the mesh painter; the overlay set-up is chosen by a second canvas material instead of a type.</summary>
    public enum PaintType
    {
        Scribble = 0,
        DrawLine = 1,
        DrawColorfulLine = 2,
        None = 100,
    }
}
