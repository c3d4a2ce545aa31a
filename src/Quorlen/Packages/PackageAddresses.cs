using System.Globalization;
using Quorlen.Configuration;
using Quorlen.Engine;

namespace Quorlen.Packages;

/// <summary>
/// Server paths and request addresses of packages. The root of a package version is platform
/// folder + channel folder + version + "/"; paths below a server's base address are encoded for
/// that server (<see cref="EncodeURL"/>), the base address itself never is.
/// </summary>
public static class PackageAddresses
{
    private const string Ran = "ran=";

    /// <summary>The server folder of a version on the running platform and in the current mode.</summary>
    public static string GetResRootPath(int version) =>
        GetResRootPath(version, Application.platform == RuntimePlatform.Android, AppConst.DebugMode);

    /// <summary>The platform folder of the running platform: "android" on Android, else "ios".</summary>
    public static string PlatformFolder() => Application.platform == RuntimePlatform.Android ? "android" : "ios";

    /// <summary>The channel folder of the current mode: "test" in debug mode, else "production".</summary>
    public static string ChannelFolder() => AppConst.DebugMode ? "test" : "production";

    /// <summary>"android/" or "ios/", then "test/" or "production/", then the version and "/".</summary>
    public static string GetResRootPath(int version, bool android, bool debugMode) =>
        (android ? "android/" : "ios/") + (debugMode ? "test/" : "production/") + version.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// Every "//" becomes "/"; then, for a server whose slash is neither empty nor "/", every "/"
    /// becomes that slash.
    /// </summary>
    public static string EncodeURL(string path, ConfigUrls server)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(server);
        string encoded = path.Replace("//", "/", StringComparison.Ordinal);
        if (!string.IsNullOrEmpty(server.slash) && server.slash != "/")
        {
            encoded = encoded.Replace("/", server.slash, StringComparison.Ordinal);
        }
        return encoded;
    }

    /// <summary>The foreground reachability probe: the asset archive's meta, n + ".zip.txt".</summary>
    public static string ForegroundProbe(ConfigUrls server, string root, string package) =>
        WithSuffix(server, Base(server) + EncodeURL(root, server) + package + ".zip.txt");

    /// <summary>The background reachability probe: the version manifest, n + ".txt".</summary>
    public static string BackgroundProbe(ConfigUrls server, string root, string package) =>
        WithSuffix(server, Base(server) + EncodeURL(root, server) + PackageNames.Manifest(package));

    /// <summary>The version manifest, made unique by a time stamp (<see cref="TimeStamp"/>).</summary>
    public static string Manifest(ConfigUrls server, string root, string package, string timeStamp) =>
        Base(server) + EncodeURL(root + PackageNames.Manifest(package) + "?" + SuffixAnd(server) + Ran + timeStamp, server);

    /// <summary>The detached signature of the version manifest, made unique by the same time stamp.</summary>
    public static string ManifestSignature(ConfigUrls server, string root, string package, string timeStamp) =>
        Base(server) + EncodeURL(root + PackageNames.Signature(PackageNames.Manifest(package)) + "?" + SuffixAnd(server) + Ran + timeStamp, server);

    /// <summary>One listed file; its MD5 as "ran=" changes the address exactly when the file changes.</summary>
    public static string ListedFile(ConfigUrls server, string root, string relativePath, string md5) =>
        Base(server) + EncodeURL(root + relativePath + "?" + SuffixAnd(server) + Ran + md5, server);

    /// <summary>An archive of the version folder.</summary>
    public static string Archive(ConfigUrls server, string root, string archive) =>
        WithSuffix(server, Base(server) + EncodeURL(root + archive, server));

    /// <summary>The meta of an archive: the archive's encoded address + ".txt".</summary>
    public static string ArchiveMeta(ConfigUrls server, string root, string archive) =>
        WithSuffix(server, Base(server) + EncodeURL(root + archive, server) + ".txt");

    /// <summary>The detached signature of an archive's meta.</summary>
    public static string ArchiveMetaSignature(ConfigUrls server, string root, string archive) =>
        WithSuffix(server, Base(server) + EncodeURL(root + archive, server) + ".txt" + PackageNames.SignatureSuffix);

    /// <summary>
    /// The manifest request's time stamp: the pattern "yyyymmddhhmmss" taken as written, so "mm" is
    /// the minute (twice) and "hh" the hour of a 12-hour clock. It only makes the address unique.
    /// </summary>
    public static string TimeStamp(DateTime localTime) => localTime.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    /// <summary>The time stamp of the current local time.</summary>
    public static string TimeStamp() => TimeStamp(DateTime.Now);

    /// <summary>"?" + suffix appended when the server has one.</summary>
    public static string WithSuffix(ConfigUrls server, string address)
    {
        ArgumentNullException.ThrowIfNull(server);
        return string.IsNullOrEmpty(server.suffix) ? address : address + "?" + server.suffix;
    }

    // [suffix "&"]: the server's parameters before the cache-busting one.
    private static string SuffixAnd(ConfigUrls server) => string.IsNullOrEmpty(server.suffix) ? "" : server.suffix + "&";

    private static string Base(ConfigUrls server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return server.url ?? "";
    }
}
