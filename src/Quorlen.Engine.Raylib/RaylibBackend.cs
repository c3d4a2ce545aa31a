namespace Quorlen.Engine.Raylib;

/// <summary>The window backend: presents the scene on the GPU, feeds input and plays sound.</summary>
public static class RaylibBackend
{
}
