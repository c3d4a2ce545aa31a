namespace Quorlen.Engine;

/// <summary>How a host is set up: its folders, device identity, screen and clock.</summary>
public sealed record EngineHostOptions
{
    /// <summary>Writable data of the app; defaults to the user's local application data folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The built-in assets folder shipped with the app; defaults to "StreamingAssets" beside the executable.</summary>
    public string? StreamingAssetsPath { get; init; }

    public string? TemporaryCachePath { get; init; }

    /// <summary>The built-in resource store's folder; defaults to "Resources" beside the executable.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>The application's own folder; defaults to the executable's folder.</summary>
    public string? DataPath { get; init; }

    public RuntimePlatform? Platform { get; init; }
    public SystemLanguage? Language { get; init; }
    public NetworkReachability InternetReachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public float ScreenDpi { get; init; } = 96f;

    /// <summary>Real time from a stopwatch (window runs) instead of the simulated clock of tests.</summary>
    public bool RealTimeClock { get; init; }

    /// <summary>
    /// Log lines on the console: messages on standard output, warnings and errors on standard
    /// error, one line each.
    /// </summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Also print stack traces and the further lines of long messages on the console.</summary>
    public bool VerboseConsole { get; init; }

    /// <summary>
    /// A file that receives every log line with its stack trace; none when null. A file grown past
    /// a megabyte is moved aside when a host opens it (three older files are kept).
    /// </summary>
    public string? LogFilePath { get; init; }

    public string InitialSceneName { get; init; } = "Main";
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.quorlen.app";
    public string ProductName { get; init; } = "Quorlen";
    public string CompanyName { get; init; } = "Quorlen";
    public bool IsHeadless { get; init; } = true;

    /// <summary>The persistent data folder these options give: the set path or the user's default one.</summary>
    public string ResolvePersistentDataPath() => AppPaths.PersistentDataOf(this);
}
