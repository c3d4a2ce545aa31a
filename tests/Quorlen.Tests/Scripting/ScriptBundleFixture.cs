using System.IO.Compression;
using System.Text;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>
/// Script bundles for tests: zip files of text assets "name.lua.bytes", opened through the
/// loader's bundle seam, and the base scripts of content/lua packed by folder as the packager does.
/// </summary>
internal static class ScriptBundleFixture
{
    public static void UseZipBundles() => LuaLoader.BundleOpener = bytes =>
    {
        try
        {
            return new ZipBundle(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    };

    /// <summary>Writes one bundle file holding the given scripts (name without folder → text).</summary>
    public static void Write(string path, IReadOnlyDictionary<string, string> scripts)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string name, string text) in scripts)
        {
            using var w = new StreamWriter(zip.CreateEntry(name + ".lua.bytes").Open(), Encoding.UTF8);
            w.Write(text);
        }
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

    private static string ContentLua()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "lua");
            if (File.Exists(Path.Combine(candidate, "Base.lua")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/lua was not found above the test folder.");
    }

    private sealed class ZipBundle : IScriptBundle
    {
        private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

        public ZipBundle(byte[] bytes)
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                using var r = new StreamReader(e.Open(), Encoding.UTF8);
                _texts[e.FullName] = r.ReadToEnd();
            }
        }

        public string? LoadText(string assetName) => _texts.GetValueOrDefault(assetName);

        public void Dispose() => _texts.Clear();
    }
}
