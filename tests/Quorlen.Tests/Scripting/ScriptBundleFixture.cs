using System.Text;
using Quorlen.Engine;

namespace Quorlen.Tests.Scripting;

/// <summary>
/// Script bundles for tests: engine asset bundles of text assets "name.lua.bytes", and the base
/// scripts of content/lua packed by folder as the packager does.
/// </summary>
internal static class ScriptBundleFixture
{
    /// <summary>Writes one bundle file holding the given scripts (name without folder → text).</summary>
    public static void Write(string path, IReadOnlyDictionary<string, string> scripts)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var builder = new AssetBundleBuilder(Path.GetFileName(path));
        foreach ((string name, string text) in scripts)
        {
            builder.Add(name + ".lua.bytes", Encoding.UTF8.GetBytes(text));
        }
        File.WriteAllBytes(path, builder.Build());
    }

    /// <summary>Packs the base scripts plus extra scripts ("Comm/Main" → text) into data/lua/*.unity3d.</summary>
    public static void Pack(string dataFolder, IReadOnlyDictionary<string, string>? extra = null)
    {
        var byBundle = new Dictionary<string, Dictionary<string, string>>();
        string root = ContentLua();
        foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/')[..^4];
            Add(byBundle, rel, File.ReadAllText(file));
        }
        foreach ((string name, string text) in extra ?? new Dictionary<string, string>())
        {
            Add(byBundle, name, text);
        }
        foreach ((string key, Dictionary<string, string> scripts) in byBundle)
        {
            Write(Path.Combine(dataFolder, "lua", key + ".unity3d"), scripts);
        }
    }

    private static void Add(Dictionary<string, Dictionary<string, string>> byBundle, string script, string text)
    {
        int slash = script.LastIndexOf('/');
        string key = slash < 0 ? "lua" : "lua_" + script[..slash].ToLowerInvariant().Replace('/', '_');
        if (!byBundle.TryGetValue(key, out Dictionary<string, string>? scripts))
        {
            byBundle[key] = scripts = [];
        }
        scripts[slash < 0 ? script : script[(slash + 1)..]] = text;
    }

    private static string ContentLua() => Path.Combine(RepositoryFolders.Content, "lua");
}
