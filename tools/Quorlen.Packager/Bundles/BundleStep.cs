using System.Text;
using Quorlen.Engine;

namespace Quorlen.Packager.Bundles;

/// <summary>
/// Packs each bundle folder of content/bundles into its ".unity3d" container below the built-in
/// assets folder, and writes the manifest bundle of each folder ("mainapp/mainapp", or
/// "StreamingAssets" for bundles at the top). Lua sources become text assets named "x.lua.bytes";
/// recipes become what they describe (<see cref="RecipeFiles"/>: "x.vector.json" the
/// picture "x.png", "x.sound.json" and "x.music.json" the sound "x.wav").
/// Files it wrote before and no longer makes are removed.
/// </summary>
public sealed class BundleStep : IPackagerStep
{
    private const string RecordFile = "bundles.txt";

    public string Name => "bundles";

    public string Description => "asset bundles and folder manifests from content/bundles into StreamingAssets";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        List<BundleSource> sources = BundleSource.FindAll(Path.Combine(context.ContentDir, "bundles"), context);
        var written = new List<string>();
        foreach (BundleSource source in sources)
        {
            if (Pack(source, context) is { } bytes)
            {
                Write(context, source.Name, bytes, written);
            }
        }
        foreach (IGrouping<string, BundleSource> folder in sources.GroupBy(s => s.Folder).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            string manifestName = ManifestNameOf(folder.Key);
            CheckDependencies(folder, context);
            var builder = new AssetBundleBuilder(manifestName);
            builder.AddManifest(AssetBundleManifest.Create(folder.Select(s => new KeyValuePair<string, IReadOnlyList<string>>(s.FileName, s.Dependencies))));
            Write(context, manifestName, builder.Build(), written);
        }
        context.RemoveStale(RecordFile, written, Name);
        context.Info($"bundles: {sources.Count} bundle(s) in {sources.GroupBy(s => s.Folder).Count()} folder(s)");
    }

    // The built-in folder keeps only what is built in; the bundles of a package that ships only
    // on the server wait for the package step out of it.
    private static void Write(PackagerContext context, string name, byte[] bytes, List<string> written)
    {
        string folder = context.LayoutFolderOf(name);
        context.WriteFile(Path.Combine(folder, name), bytes);
        if (folder == context.StreamingAssetsDir)
        {
            written.Add(name);
        }
    }

    /// <summary>The manifest bundle of a folder: "a/b" has "a/b/b"; the top has "StreamingAssets".</summary>
    public static string ManifestNameOf(string folder) =>
        folder.Length == 0 ? "StreamingAssets" : folder + "/" + folder[(folder.LastIndexOf('/') + 1)..];

    private static byte[]? Pack(BundleSource source, PackagerContext context)
    {
        var builder = new AssetBundleBuilder(source.Name);
        int errors = context.ErrorCount;
        foreach (string file in source.Files)
        {
            string where = $"bundles/{Path.GetRelativePath(Path.Combine(context.ContentDir, "bundles"), source.Directory).Replace('\\', '/')}/{file}";
            byte[] data;
            try
            {
                data = File.ReadAllBytes(Path.Combine(source.Directory, file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                context.Error($"{where}: {e.Message}");
                continue;
            }
            string packedName = file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? file + ".bytes" : file;
            // Pictures and sounds made from their recipes (vector art, synthesised sound).
            if (RecipeFiles.IsRecipe(file))
            {
                try
                {
                    data = RecipeFiles.Make(file, data);
                    packedName = RecipeFiles.OutputNameOf(file);
                }
                catch (FormatException e)
                {
                    context.Error($"{where}: {e.Message}");
                    continue;
                }
            }
            if (!Check(packedName, data, where, context))
            {
                continue;
            }
            try
            {
                builder.Add(packedName, data);
            }
            catch (ArgumentException e)
            {
                context.Error($"{where}: {e.Message}");
            }
        }
        return context.ErrorCount == errors ? builder.Build() : null;
    }

    // Catches at build time what would otherwise fail when the app loads the asset.
    private static bool Check(string file, byte[] data, string where, PackagerContext context)
    {
        switch (ContentFiles.KindOf(file))
        {
            case BundleAssetKind.Prefab:
            case BundleAssetKind.Scene:
                try
                {
                    string text = Encoding.UTF8.GetString(data);
                    ContentDocument.Validate(text, where);
                    bool scene = ContentDocument.IsScene(text, where);
                    if (scene != (ContentFiles.KindOf(file) == BundleAssetKind.Scene))
                    {
                        context.Error($"{where}: a {(scene ? "scene" : "prefab")} document in a {(scene ? ContentFiles.PrefabSuffix : ContentFiles.SceneSuffix)} file");
                        return false;
                    }
                }
                catch (ContentException e)
                {
                    context.Error(e.Message);
                    return false;
                }
                return true;
            case BundleAssetKind.Texture:
                bool png = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);
                bool jpeg = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8]);
                if (!png && !jpeg)
                {
                    context.Error($"{where}: not a PNG or JPEG image");
                    return false;
                }
                return true;
            default:
                return true;
        }
    }

    private static void CheckDependencies(IEnumerable<BundleSource> folder, PackagerContext context)
    {
        HashSet<string> names = folder.Select(s => s.FileName).ToHashSet(StringComparer.Ordinal);
        foreach (BundleSource s in folder)
        {
            foreach (string d in s.Dependencies.Where(d => !names.Contains(d)))
            {
                // Allowed: a shared bundle such as "comm.unity3d" may come from the main app instead.
                context.Warning($"{s.Name} depends on '{d}', which is not a bundle of its folder");
            }
        }
    }
}
