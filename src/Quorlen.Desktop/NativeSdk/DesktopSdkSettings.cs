namespace Quorlen.Desktop.NativeSdk;

/// <summary>
/// How the desktop native SDK is set up. Unset values come from the SDK's settings file
/// ("native/settings.json" under the persistent data folder) or fall back to the desktop defaults.
/// </summary>
internal sealed record DesktopSdkSettings
{
    /// <summary>The content server's base address, probed for reachability (a file:// tree is always reachable).</summary>
    public string? ContentBaseAddress { get; init; }

    /// <summary>Test mode of the build ("isDebug"); the settings file's "testMode", else off.</summary>
    public bool? TestMode { get; init; }

    /// <summary>The address document ("getMainAppDynamicUrls"); the settings file's "addressDocument", else "".</summary>
    public string? AddressDocument { get; init; }

    /// <summary>Whether the China endpoints are used ("isCN").</summary>
    public bool InChina { get; init; }

    /// <summary>The album root; default: the user's pictures folder.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>Where shared images go; default: "native/shared" under the persistent data folder.</summary>
    public string? SharesFolder { get; init; }

    /// <summary>The print command pictures go to: a name on the PATH or a full path; default "lp".</summary>
    public string? PrintCommand { get; init; }

    /// <summary>How long the reachability probe of an http address may take.</summary>
    public TimeSpan ReachabilityTimeout { get; init; } = TimeSpan.FromSeconds(5);
}
