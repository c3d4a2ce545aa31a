namespace Quorlen.Engine;

/// <summary>A component that can refuse pointer hits on its object and the objects below it.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether a hit at the screen point counts; the camera is null for overlay canvases.</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
