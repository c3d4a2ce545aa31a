/*
 * Checks a package's files, packs them by kind into archives and lists them with their MD5s in a
 * manifest. Build goes through scripts, assets and raw files in that order, which becomes the
 * order of the archives, and has Check vet each path before anything of that kind is packed. Any
 * bad name, path or duplicate ends the build with an exception, so no partial package is returned.
 */
using Quorlen.Packages;

namespace Quorlen.Packager.Packages;

/// <summary>Builds a package's archives and version manifest from its files.</summary>
public static class PackageBuilder
{
    /// <summary>
    /// The archives (the main app always gets all three, so its first-run install finds each) and
    /// the manifest listing every file with its MD5, in ordinal order.
    /// </summary>
    /// <exception cref="InvalidDataException">A name or path is not usable, or a file lies outside its archive's folder.</exception>
    public static BuiltPackage Build(PackageSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        string n = source.Name;
        if (!PackageNames.IsUsableName(n) || n != n.ToLowerInvariant())
        {
            throw new InvalidDataException("\"" + n + "\" is not a package name (one lower-case plain name).");
        }
        bool main = n == PackageNames.MAINAPP;
        var archives = new List<KeyValuePair<string, byte[]>>();
        var files = new List<PackageFile>();
        foreach ((string archive, string folder, IReadOnlyList<PackageFile> content) in new[]
        {
            (PackageNames.ScriptArchive(n), PackageNames.ScriptFolder, source.Scripts),
            (PackageNames.AssetArchive(n), PackageNames.AssetFolder(n), source.Assets),
            (PackageNames.RawArchive(n), PackageNames.RawFolder(n), source.Raw),
        })
        {
            foreach (PackageFile f in content)
            {
                Check(f.Path, folder);
                if (!PackageNames.Owns(n, f.Path))
                {
                    throw new InvalidDataException("\"" + f.Path + "\" lies outside the folders " + n + " owns.");
                }
            }
            // An empty kind gets no archive, except in the main app, where one is created from an
            // empty list.
            if (content.Count > 0 || main)
            {
                archives.Add(new(archive, PackageZip.Create(content, folder)));
                files.AddRange(content);
            }
        }
        // Sorting makes the manifest independent of the order files were supplied in, and puts
        // equal paths side by side for the check below.
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        for (int i = 1; i < files.Count; i++)
        {
            if (files[i].Path == files[i - 1].Path)
            {
                throw new InvalidDataException("\"" + files[i].Path + "\" is in the package twice.");
            }
        }
        // The hashes are of each file's own bytes, not of the archive that holds it.
        string manifest = VersionManifest.Format(files.Select(f => new ManifestEntry(f.Path, FileMd5.OfBytes(f.Data))));
        return new BuiltPackage(n, source.Version, files, archives, manifest);
    }

    /// <summary>
    /// Tests the path as text only; the "/package" root is just something to resolve against, and
    /// the resolved result is dropped.
    /// </summary>
    private static void Check(string path, string folder)
    {
        // The length test catches the bare folder: "abc/" passes the prefix test for "abc" but
        // names no file.
        if (!path.StartsWith(folder + "/", StringComparison.Ordinal) || path.Length == folder.Length + 1 || path.EndsWith('/')
            || PackagePath.ResolveInside("/package", path, out _) is null || path.Contains("//", StringComparison.Ordinal))
        {
            throw new InvalidDataException("\"" + path + "\" is not a file below \"" + folder + "/\".");
        }
        if (path.Split('/').Any(p => p.Length == 0 || p == "." || p.Trim() != p))
        {
            throw new InvalidDataException("\"" + path + "\" has an empty, \".\" or padded part.");
        }
    }
}
