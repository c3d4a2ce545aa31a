namespace Quorlen.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    /// <summary>Size of the window's drawing area; portrait 540 x 960 unless the command line says otherwise.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Quorlen";

    /// <summary>Wait for the display's refresh when presenting.</summary>
    public bool VSync { get; init; } = true;
}
