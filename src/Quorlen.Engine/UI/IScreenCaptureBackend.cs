namespace Quorlen.Engine;

/// <summary>
/// Reads back what the window shows. A window backend sets one on the host
/// (<c>host.SetService&lt;IScreenCaptureBackend&gt;(...)</c>); without one, screenshots are drawn on
/// the CPU: whatever the cameras drew into the screen surface, then the canvases.
/// </summary>
public interface IScreenCaptureBackend
{
    /// <summary>The last presented frame, the size of the screen.</summary>
    Texture2D Capture();
}
