using System.Security.Cryptography;
using Quorlen.Engine;

namespace Quorlen.Catalogue;

/// <summary>
/// The pictures shipped in the built-in assets folder (a picture's "line.png" and "mask.png",
/// and "regions.png" where its list names one, with their "md5.txt" in its "/Data/{0}/{1}_{2}"
/// folder there), so the book works offline:
/// a picture opened without its files in the data folder takes them from there.
/// </summary>
public static class BuiltInPictures
{
    private static readonly string[] s_files = [Downloader.LineFile, Downloader.MaskFile, Downloader.RegionsFile];

    /// <summary>Whether the built-in folder holds the picture.</summary>
    public static bool Has(string name, int index) =>
        CataloguePaths.IsSafeName(name) && File.Exists(CataloguePaths.GetSteamingPath(CataloguePaths.PictureFolder(name, index), Downloader.ManifestFile));

    /// <summary>
    /// Copies the picture's files from the built-in folder into the data folder when they are
    /// there and match their MD5 list; true when the picture's files are in place afterwards.
    /// A missing or damaged built-in copy changes nothing and says why in the log.
    /// </summary>
    public static bool TryInstall(string name, int index)
    {
        if (!Has(name, index))
        {
            return false;
        }
        string folder = CataloguePaths.PictureFolder(name, index);
        try
        {
            var manifest = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string line in File.ReadAllLines(CataloguePaths.GetSteamingPath(folder, Downloader.ManifestFile)))
            {
                int bar = line.IndexOf('|', StringComparison.Ordinal);
                if (bar > 0)
                {
                    manifest[line[..bar]] = line[(bar + 1)..].Trim();
                }
            }
            var checkedFiles = new List<(string File, byte[] Bytes)>();
            foreach (string file in s_files)
            {
                if (file == Downloader.RegionsFile && !manifest.ContainsKey("/Raw" + folder + "/" + file))
                {
                    continue;
                }
                byte[] bytes = File.ReadAllBytes(CataloguePaths.GetSteamingPath(folder, file));
                string key = "/Raw" + folder + "/" + file;
                if (!manifest.TryGetValue(key, out string? md5) || md5 != Convert.ToHexStringLower(MD5.HashData(bytes)))
                {
                    Debug.LogError($"BuiltInPictures: the built-in {file} of '{name}' {index} does not match its MD5 list; it is not installed.");
                    return false;
                }
                checkedFiles.Add((file, bytes));
            }
            foreach ((string file, byte[] bytes) in checkedFiles)
            {
                SafeFile.WriteAllBytes(CataloguePaths.GetPath(folder, file), bytes);
            }
            SafeFile.WriteAllBytes(CataloguePaths.GetPath(folder, Downloader.ManifestFile), File.ReadAllBytes(CataloguePaths.GetSteamingPath(folder, Downloader.ManifestFile)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"BuiltInPictures: '{name}' {index} cannot be installed: {e.Message}");
            return false;
        }
    }
}
