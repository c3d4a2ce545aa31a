namespace Quorlen.Engine;

/// <summary>The four folders of the app, resolved once per host (forward slashes, no trailing slash).</summary>
internal sealed record AppPaths(string PersistentData, string StreamingAssets, string TemporaryCache, string Data)
{
    public static AppPaths Resolve(EngineHostOptions o)
    {
        string baseDir = AppContext.BaseDirectory.TrimEnd('/', '\\');
        string persistent = PersistentDataOf(o);
        string cache = o.TemporaryCachePath ?? Path.Combine(UserCacheFolder(), o.ProductName);
        var paths = new AppPaths(
            Normalize(persistent),
            Normalize(o.StreamingAssetsPath ?? Path.Combine(baseDir, "StreamingAssets")),
            Normalize(cache),
            Normalize(o.DataPath ?? baseDir));
        TryCreate(paths.PersistentData);
        TryCreate(paths.TemporaryCache);
        return paths;
    }

    public static string PersistentDataOf(EngineHostOptions o) => Normalize(o.PersistentDataPath ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        o.ProductName));

    // The user's own cache folder, so that two users of one machine never share (or spoil) one:
    // $XDG_CACHE_HOME or ~/.cache on Linux, ~/Library/Caches on macOS, the user's temporary folder on Windows.
    internal static string UserCacheFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.GetTempPath();
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Caches");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
    }

    private static string Normalize(string p) => Path.GetFullPath(p).Replace('\\', '/').TrimEnd('/');

    private static void TryCreate(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not create the folder '{dir}': {e.Message}");
        }
    }
}
