using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>What the command line asked of this run.</summary>
internal sealed record PlayerOptions
{
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }

    /// <summary>The log file; unset is "logs/quorlen.log" in the data folder.</summary>
    public string? LogFile { get; init; }

    /// <summary>Stack traces and whole messages on the console too.</summary>
    public bool Verbose { get; init; }

    /// <summary>The window's initial size; unset is portrait 540 x 960.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Where the last frame is written as PNG when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Test mode of the native SDK; unset leaves it to the SDK's settings file.</summary>
    public bool? TestMode { get; init; }

    /// <summary>A file holding the address document the native SDK hands out.</summary>
    public string? AddressDocumentFile { get; init; }

    /// <summary>The album root instead of the user's pictures folder.</summary>
    public string? PicturesDir { get; init; }

    /// <summary>The print command instead of "lp".</summary>
    public string? PrintCommand { get; init; }

    /// <summary>A script of pointer and key actions to play into the input (see InputScript).</summary>
    public string? InputScriptFile { get; init; }

    /// <summary>The content server's base address instead of the build's built-in list.</summary>
    public string? Server { get; init; }

    /// <summary>Add the demo scene of the built-in demo bundle.</summary>
    public bool ContentDemo { get; init; }

    /// <summary>Check the colouring book's data path end to end, then quit.</summary>
    public bool CatalogueCheck { get; init; }

    /// <summary>Open the engine demo page instead of the start-up screen.</summary>
    public bool Demo { get; init; }

    /// <summary>The system language the engine reports; unset follows the machine.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>Print the run's figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>A picture (category, index) to open in the painting scene at start.</summary>
    public (int Category, int Index)? Picture { get; init; }

    /// <summary>Minutes counted as played today at start (to see the play-time limit without waiting).</summary>
    public double? PlayedTodayMinutes { get; init; }
}
