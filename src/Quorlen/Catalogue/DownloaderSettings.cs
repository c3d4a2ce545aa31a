using Quorlen.Configuration;
using Quorlen.Platform;

namespace Quorlen.Catalogue;

/// <summary>
/// Settings of the build for the picture downloader, set as a host service by the composition
/// root (tests set their own): the server base addresses, where the native SDK's answers come
/// from, and the catalogue requests' time-out.
/// Without one, the downloader uses <see cref="Default"/>.
/// </summary>
public sealed record DownloaderSettings
{
    /// <summary>Base addresses (ending in "/") outside the China region, tried in order.</summary>
    public required IReadOnlyList<string> BaseUrls { get; init; }

    /// <summary>Base addresses in the China region.</summary>
    public required IReadOnlyList<string> ChinaBaseUrls { get; init; }

    /// <summary>The native SDK's test-mode flag (true where there is no SDK).</summary>
    public Func<bool> IsTestMode { get; init; } = () => PluginManager.Instance.internalSDk.isTestMode;

    /// <summary>Whether the device uses the China endpoints.</summary>
    public Func<bool> IsInCN { get; init; } = () => PluginManager.Instance.internalSDk.isInCN;

    /// <summary>The native SDK's address document, or "".</summary>
    public Func<string> GetMainAppUrls { get; init; } = () => PluginManager.Instance.internalSDk.getMainAppUrls();

    /// <summary>Seconds one catalogue request may take; the catalogue's creation waits for it.</summary>
    public int CatalogueTimeoutSeconds { get; init; } = 10;

    /// <summary>The longest catalogue file, md5 list or signed statement taken; a longer body fails the attempt.</summary>
    public int MaxDocumentBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>The longest picture file taken; a longer body fails the attempt.</summary>
    public int MaxPictureBytes { get; init; } = 32 * 1024 * 1024;

    /// <summary>
    /// The build's content servers, the same lists the package engine uses (the built-in
    /// "servers.json", or the player's <c>--server URL</c>); the native SDK through the plugin manager.
    /// </summary>
    public static DownloaderSettings Default
    {
        get
        {
            ContentServerSettings servers = ContentServerSettings.Current;
            return new DownloaderSettings { BaseUrls = servers.BaseUrls, ChinaBaseUrls = servers.ChinaBaseUrls };
        }
    }
}
