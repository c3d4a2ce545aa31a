using Quorlen.Packager.Packages;

namespace Quorlen.IntegrationTests.Packages;

/// <summary>Small packages of seeded bytes, and versions of them with some files changed.</summary>
internal static class Samples
{
    /// <summary>A package with the given numbers of script, asset and raw files of 1 to 4 KiB (or <paramref name="size"/> bytes each).</summary>
    public static PackageSource Package(string name, int version, int scripts, int assets, int raw, int seed = 1, int? size = null)
    {
        var random = new Random(seed);
        // A sub-app's script bundles are named as the ones it owns: lua/lua_n_*.
        string scriptPrefix = name == "mainapp" ? name : "lua_" + name;
        List<PackageFile> Files(string folder, int count, string extension) =>
            [.. Enumerable.Range(0, count).Select(i => new PackageFile($"{folder}/{(folder == "lua" ? scriptPrefix : name)}_{i:D3}{extension}", Bytes(random, size ?? random.Next(1024, 4096))))];
        return new PackageSource
        {
            Name = name,
            Version = version,
            Scripts = Files("lua", scripts, ".unity3d"),
            Assets = Files(name, assets, ".unity3d"),
            Raw = Files(name + "raw", raw, ".bytes"),
        };
    }

    /// <summary>The main app with 4 script, 8 asset and 3 raw files.</summary>
    public static PackageSource MainApp(int version = 1, int seed = 1) => Package("mainapp", version, 4, 8, 3, seed);

    /// <summary>The same package with the first <paramref name="count"/> files (scripts, then assets, then raw files) changed.</summary>
    public static PackageSource Changed(PackageSource source, int count, int seed = 99)
    {
        var random = new Random(seed);
        int left = count;
        List<PackageFile> Change(IReadOnlyList<PackageFile> files) =>
            [.. files.Select(f => left-- > 0 ? f with { Data = Bytes(random, f.Data.Length + 1) } : f)];
        List<PackageFile> scripts = Change(source.Scripts);
        List<PackageFile> assets = Change(source.Assets);
        List<PackageFile> raw = Change(source.Raw);
        return new PackageSource { Name = source.Name, Version = source.Version, Scripts = scripts, Assets = assets, Raw = raw };
    }

    public static IEnumerable<PackageFile> AllFiles(PackageSource source) => source.Scripts.Concat(source.Assets).Concat(source.Raw);

    private static byte[] Bytes(Random random, int size)
    {
        var bytes = new byte[size];
        random.NextBytes(bytes);
        return bytes;
    }
}
