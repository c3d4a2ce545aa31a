using System.Text;
using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Packager.Scripts;

/// <summary>
/// Packs content/lua into the script bundles below the built-in assets folder, one bundle per
/// folder as the Lua loader looks them up: scripts at the top go to "lua/lua.unity3d", those of a
/// folder A/B to "lua/lua_a_b.unity3d", each as the text asset "name.lua.bytes". The bundles the
/// Lua manager opens at start are always written, empty when their folder has no scripts. A script
/// that does not compile is an error, so it fails the build rather than the app.
/// </summary>
public sealed class ScriptBundleStep : IPackagerStep
{
    public const string SourceFolder = "lua";
    private const string RecordFile = "scripts.txt";

    public string Name => "scripts";

    public string Description => "the script bundles lua/lua*.unity3d from content/lua into StreamingAssets";

    public void Run(PackagerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string root = Path.Combine(context.ContentDir, SourceFolder);
        if (!Directory.Exists(root))
        {
            return;
        }
        var bundles = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        foreach (string start in LuaManager.ScriptBundles)
        {
            bundles[start] = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        }
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        int scripts = 0;
        using var compiler = new ScriptState(new ScriptRegistry());
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Split('/').Any(p => p.StartsWith('.')))
            {
                continue;
            }
            string where = SourceFolder + "/" + relative;
            if (!relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                context.Warning($"{where}: not a \".lua\" script; left out of the script bundles");
                continue;
            }
            int slash = relative.LastIndexOf('/');
            string folder = slash < 0 ? "" : relative[..slash];
            string bundle = LuaLoader.BundleNameOf(folder);
            if (folderOf.TryGetValue(bundle, out string? other) && other != folder)
            {
                context.Error($"{where}: the folders '{other}' and '{folder}' would share the bundle '{bundle}'");
                continue;
            }
            folderOf[bundle] = folder;
            if (Read(file, where, compiler, context) is not { } data)
            {
                continue;
            }
            if (!bundles.TryGetValue(bundle, out SortedDictionary<string, byte[]>? assets))
            {
                bundles[bundle] = assets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            }
            string asset = relative[(slash + 1)..] + ".bytes";
            if (assets.Keys.Any(k => k.Equals(asset, StringComparison.OrdinalIgnoreCase)))
            {
                context.Error($"{where}: another script of '{folder}' has the same name in other letter case");
                continue;
            }
            assets[asset] = data;
            scripts++;
        }
        var written = new List<string>();
        foreach ((string bundle, SortedDictionary<string, byte[]> assets) in bundles)
        {
            var builder = new AssetBundleBuilder(bundle);
            foreach ((string asset, byte[] data) in assets)
            {
                builder.Add(asset, BundleAssetKind.Text, data);
            }
            // The scripts of a package that ships only on the server stay out of the built-in folder.
            string folder = context.LayoutFolderOf(bundle);
            context.WriteFile(Path.Combine(folder, bundle), builder.Build());
            if (folder == context.StreamingAssetsDir)
            {
                written.Add(bundle);
            }
        }
        context.RemoveStale(RecordFile, written, Name);
        context.Info($"scripts: {scripts} script(s) in {written.Count} bundle(s)");
    }

    // The script's bytes when it can be read and compiles; null after reporting why not.
    private static byte[]? Read(string file, string where, ScriptState compiler, PackagerContext context)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Error($"{where}: {e.Message}");
            return null;
        }
        try
        {
            string text = new UTF8Encoding(false, true).GetString(data);
            compiler.Load(text.StartsWith('\uFEFF') ? text[1..] : text, "@" + where).Dispose();
        }
        catch (DecoderFallbackException)
        {
            context.Error($"{where}: not UTF-8 text");
            return null;
        }
        catch (LuaScriptException e)
        {
            context.Error(e.Message);
            return null;
        }
        return data;
    }
}
