namespace Quorlen.Desktop;

/// <summary>What the command line asked of this run.</summary>
internal sealed record PlayerOptions
{
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
}
