/*
 * Finds the bundle folders below a root and describes each by name, source path, files and
 * dependencies. FindAll is the way in: it walks the folders in a fixed order, skips nested and
 * clashing ones, and calls ReadDependencies for each folder it keeps. Bad folder names and
 * malformed settings are reported to the context instead of thrown, so one run can show several.
 * BundleStep then packs the files and groups the sources by Folder to write the manifests.
 */
using System.Text.Json;

namespace Quorlen.Packager.Bundles;

/// <summary>
/// A folder "content/bundles/&lt;path&gt;.unity3d/": the bundle &lt;path&gt;.unity3d (lower case), made
/// of every file below it. An optional "bundle.json" there names the bundles it depends on,
/// relative to its folder: {"dependencies": ["comm.unity3d"]}.
/// </summary>
internal sealed class BundleSource
{
    public const string SettingsFile = "bundle.json";

    private BundleSource(string name, string directory, List<string> files, List<string> dependencies)
    {
        Name = name;
        Directory = directory;
        Files = files;
        Dependencies = dependencies;
    }

    /// <summary>The package-relative bundle name ("demo/demo_scene.unity3d").</summary>
    public string Name { get; }

    /// <summary>The folder of the bundle's name ("demo"; "" at the top).</summary>
    public string Folder => Name.Contains('/', StringComparison.Ordinal) ? Name[..Name.LastIndexOf('/')] : "";

    /// <summary>The bundle's file name inside its folder ("demo_scene.unity3d").</summary>
    public string FileName => Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The path as found on disk, in its own letter case; files must be opened through it, since
    /// Name is lower-cased. The property hides the System.IO class of the same name, which is why
    /// calls to that class here are fully qualified.
    /// </summary>
    public string Directory { get; }

    /// <summary>Files relative to the source folder, "/" separated, in ordinal order.</summary>
    public List<string> Files { get; }

    /// <summary>
    /// Lower-cased names in the order listed, duplicates kept. BundleStep compares them with the
    /// FileName of the bundles in the same folder.
    /// </summary>
    public List<string> Dependencies { get; }

    /// <summary>Every bundle source below <paramref name="bundlesDir"/>; problems go to the context.</summary>
    public static List<BundleSource> FindAll(string bundlesDir, PackagerContext context)
    {
        var found = new List<BundleSource>();
        // Having no bundles folder is not an error; it gives an empty list.
        if (!System.IO.Directory.Exists(bundlesDir))
        {
            return found;
        }
        // Sorting makes the result independent of the file system's order, and settles which
        // folder wins a clash: "Demo.unity3d" sorts before "demo.unity3d" and is kept.
        foreach (string dir in System.IO.Directory.EnumerateDirectories(bundlesDir, "*.unity3d", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(bundlesDir, dir).Replace('\\', '/');
            // Only the parents are tested, as the last part is the bundle folder itself:
            // "a.unity3d/b.unity3d" is refused because of "a.unity3d".
            if (relative.Split('/').SkipLast(1).Any(p => p.EndsWith(".unity3d", StringComparison.OrdinalIgnoreCase)))
            {
                context.Error($"{relative}: a bundle folder cannot lie inside another bundle folder");
                continue;
            }
            if (found.Any(b => b.Name == relative.ToLowerInvariant()))
            {
                context.Error($"{relative}: another bundle folder has the same name in other letter case");
                continue;
            }
            // The settings file is left out only at the top of the folder, so "sub/bundle.json" is
            // packed. A dot at the start of any part, as in ".cache/x.png", excludes the file.
            List<string> files = System.IO.Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
                .Where(f => f != SettingsFile && !f.Split('/').Any(p => p.StartsWith('.')))
                .Order(StringComparer.Ordinal)
                .ToList();
            found.Add(new BundleSource(relative.ToLowerInvariant(), dir, files, ReadDependencies(dir, relative, context)));
        }
        return found;
    }

    private static List<string> ReadDependencies(string dir, string relative, PackagerContext context)
    {
        string settings = Path.Combine(dir, SettingsFile);
        if (!File.Exists(settings))
        {
            return [];
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(settings), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var list = new List<string>();
            // Throws InvalidOperationException when the root is not an object; the catch below
            // reports it.
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "dependencies" || p.Value.ValueKind != JsonValueKind.Array)
                {
                    context.Error($"{relative}/{SettingsFile}: unknown or malformed key \"{p.Name}\" (expected \"dependencies\": [bundle names])");
                    // Only this key is skipped; valid dependencies elsewhere in the file still
                    // count.
                    continue;
                }
                foreach (JsonElement d in p.Value.EnumerateArray())
                {
                    if (d.ValueKind == JsonValueKind.String && d.GetString()!.Length > 0)
                    {
                        // Bundle names are lower-cased in FindAll, so these must be too for the
                        // ordinal comparison to match.
                        list.Add(d.GetString()!.ToLowerInvariant());
                    }
                    else
                    {
                        context.Error($"{relative}/{SettingsFile}: a dependency is a bundle file name");
                    }
                }
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            // Names collected before the failure are dropped, and the bundle stays in the list
            // without dependencies.
            context.Error($"{relative}/{SettingsFile}: {e.Message}");
            return [];
        }
    }
}
