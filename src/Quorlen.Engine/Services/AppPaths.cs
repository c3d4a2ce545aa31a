namespace Quorlen.Engine;

/// <summary>The four folders of the app, resolved once per host (forward slashes, no trailing slash).</summary>
internal sealed record AppPaths(string PersistentData, string StreamingAssets, string TemporaryCache, string Data)
{
    public static AppPaths Resolve(EngineHostOptions o)
    {
        string baseDir = AppContext.BaseDirectory.TrimEnd('/', '\\');
        string persistent = PersistentDataOf(o);
        string cache = o.TemporaryCachePath ?? Path.Combine(Path.GetTempPath(), o.ProductName + "-cache");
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
