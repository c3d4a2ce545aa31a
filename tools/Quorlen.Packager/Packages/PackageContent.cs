using System.Text.Json;
using Quorlen.Configuration;
using Quorlen.Packages;

namespace Quorlen.Packager.Packages;

/// <summary>
/// The packages of content/packages: "config.json" (the build configuration shipped in the
/// built-in assets folder; its wrapVersion is the main app's version folder and its iosLocalPro
/// and androidLocalPro name the built-in sub-apps) and one folder per package, named after it.
/// A package's scripts are the script bundles the bundle step made (a sub-app n owns
/// "lua/lua_n.unity3d" and "lua/lua_n_*.unity3d", the main app all others), its assets are the
/// bundles made for content/bundles/n plus the files of its "assets" folder, its raw files those
/// of its "raw" folder. A sub-app's "package.json" gives its version folder: {"version": 2}.
/// </summary>
internal static class PackageContent
{
    public const string Folder = "packages";
    public const string ConfigFile = "config.json";
    public const string SettingsFile = "package.json";

    /// <summary>What to build; null when there is no content/packages.</summary>
    public sealed record Plan(string ConfigJson, IReadOnlyList<PackageSource> Packages, IReadOnlySet<string> BuiltIn);

    public static Plan? Read(PackagerContext context)
    {
        string root = Path.Combine(context.ContentDir, Folder);
        if (!Directory.Exists(root))
        {
            return null;
        }
        string configPath = Path.Combine(root, ConfigFile);
        string configJson;
        Config config;
        try
        {
            configJson = File.ReadAllText(configPath);
            config = Config.Parse(configJson);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            context.Error($"{Folder}/{ConfigFile}: {e.Message}");
            return null;
        }
        string[] names = [.. Directory.EnumerateDirectories(root).Select(d => Path.GetFileName(d)!).Where(n => !n.StartsWith('.')).Order(StringComparer.Ordinal)];
        if (!names.Contains(PackageNames.MAINAPP))
        {
            context.Error($"{Folder}: there is no \"{PackageNames.MAINAPP}\" package");
            return null;
        }
        var builtIn = new HashSet<string>(StringComparer.Ordinal) { PackageNames.MAINAPP };
        foreach (string n in Config.SplitNames(config.iosLocalPro).Concat(Config.SplitNames(config.androidLocalPro)))
        {
            if (!names.Contains(n))
            {
                context.Error($"{Folder}/{ConfigFile}: the built-in sub-app \"{n}\" has no package folder");
                continue;
            }
            builtIn.Add(n);
        }
        string[] subApps = [.. names.Where(n => n != PackageNames.MAINAPP)];
        var packages = new List<PackageSource>();
        foreach (string n in names)
        {
            string dir = Path.Combine(root, n);
            int version = n == PackageNames.MAINAPP ? config.wrapVersion : ReadVersion(dir, n, context);
            packages.Add(new PackageSource
            {
                Name = n,
                Version = version,
                Scripts = ScriptBundles(BuiltFolder(context, n), n, subApps),
                Assets = [.. Below(Path.Combine(BuiltFolder(context, n), n), PackageNames.AssetFolder(n)).Concat(Below(Path.Combine(dir, "assets"), PackageNames.AssetFolder(n)))],
                Raw = Below(Path.Combine(dir, "raw"), PackageNames.RawFolder(n)),
            });
        }
        return new Plan(configJson, packages, builtIn);
    }

    // Where the earlier steps wrote package n's bundles and script bundles.
    private static string BuiltFolder(PackagerContext context, string n) =>
        context.ServerOnlyPackages.Contains(n) ? context.ServerOnlyDir : context.StreamingAssetsDir;

    // The script bundles of the built-in folder's "lua" that belong to package n.
    private static List<PackageFile> ScriptBundles(string builtIn, string n, string[] subApps)
    {
        static bool Owns(string sub, string file) =>
            file == "lua_" + sub + ".unity3d" || file.StartsWith("lua_" + sub + "_", StringComparison.Ordinal);
        return [.. Below(Path.Combine(builtIn, PackageNames.ScriptFolder), PackageNames.ScriptFolder)
            .Where(f =>
            {
                string file = f.Path[(PackageNames.ScriptFolder.Length + 1)..];
                return n == PackageNames.MAINAPP ? !subApps.Any(s => Owns(s, file)) : Owns(n, file);
            })];
    }

    private static List<PackageFile> Below(string dir, string prefix)
    {
        if (!Directory.Exists(dir))
        {
            return [];
        }
        return [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(dir, f).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(p => p.StartsWith('.')) && !f.Relative.EndsWith(".tmp", StringComparison.Ordinal))
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .Select(f => new PackageFile(prefix + "/" + f.Relative, File.ReadAllBytes(f.Full)))];
    }

    private static int ReadVersion(string dir, string n, PackagerContext context)
    {
        string settings = Path.Combine(dir, SettingsFile);
        if (!File.Exists(settings))
        {
            return 1;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(settings), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out JsonElement v)
                && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int version) && version >= 0)
            {
                return version;
            }
            context.Error($"{Folder}/{n}/{SettingsFile}: expected {{\"version\": a whole number of 0 or more}}");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            context.Error($"{Folder}/{n}/{SettingsFile}: {e.Message}");
        }
        return 1;
    }
}
