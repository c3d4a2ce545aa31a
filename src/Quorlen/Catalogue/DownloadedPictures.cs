using System.Globalization;
using Quorlen.Engine;

namespace Quorlen.Catalogue;

/// <summary>
/// The pictures downloaded into the data folder ("/Data/{name}/{name}_{index}"), for the
/// grown-ups' storage page: what they take and their removal. Pictures shipped with the app
/// are left out: they come back from the built-in folder at the next tap.
/// </summary>
public static class DownloadedPictures
{
    private static string DataRoot => Path.GetFullPath(Path.Combine(Application.persistentDataPath, "Data"));

    /// <summary>Every downloaded picture with its line art in place, by name then index.</summary>
    public static List<DownloadedPicture> List()
    {
        var found = new List<DownloadedPicture>();
        string root = DataRoot;
        if (!Directory.Exists(root))
        {
            return found;
        }
        foreach (string nameFolder in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(nameFolder);
            if (!CataloguePaths.IsSafeName(name))
            {
                continue;
            }
            foreach (string pictureFolder in Directory.EnumerateDirectories(nameFolder))
            {
                string leaf = Path.GetFileName(pictureFolder);
                if (!leaf.StartsWith(name + "_", StringComparison.Ordinal)
                    || !int.TryParse(leaf.AsSpan(name.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                    || BuiltInPictures.Has(name, index)
                    || !File.Exists(Path.Combine(pictureFolder, Downloader.LineFile)))
                {
                    continue;
                }
                found.Add(new DownloadedPicture(name, index, FolderBytes(pictureFolder)));
            }
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name) is int byName and not 0 ? byName : a.Index.CompareTo(b.Index));
        return found;
    }

    /// <summary>
    /// Removes a downloaded picture's folder; its cell shows the cloud again and the child's
    /// painting of it stays. False (logged) for a picture that is built in, a name that could
    /// reach outside the data folder, or a folder that cannot be removed.
    /// </summary>
    public static bool Remove(string name, int index)
    {
        if (!CataloguePaths.IsSafeName(name) || index < 0)
        {
            Debug.LogError("DownloadedPictures: refused to remove picture '" + name + "' " + index + ": not a picture of the data folder.");
            return false;
        }
        if (BuiltInPictures.Has(name, index))
        {
            Debug.LogWarning("DownloadedPictures: picture '" + name + "' " + index + " is built in; it is not removed.");
            return false;
        }
        string root = DataRoot;
        string folder = Path.GetFullPath(Application.persistentDataPath + CataloguePaths.PictureFolder(name, index));
        if (!AppFolders.IsInside(root, folder) || folder == root)
        {
            Debug.LogError("DownloadedPictures: refused to remove " + folder + ": outside " + root + ".");
            return false;
        }
        try
        {
            if (!Directory.Exists(folder))
            {
                return false;
            }
            // A link is removed as a link: what it points to is not the data folder's.
            if (new DirectoryInfo(folder).LinkTarget is not null)
            {
                Directory.Delete(folder);
            }
            else
            {
                Directory.Delete(folder, recursive: true);
            }
            string parent = Path.GetDirectoryName(folder)!;
            if (!Directory.EnumerateFileSystemEntries(parent).Any())
            {
                Directory.Delete(parent);
            }
            Debug.Log("DownloadedPictures: removed picture '" + name + "' " + index + ".");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DownloadedPictures: picture '" + name + "' " + index + " cannot be removed: " + e.Message);
            return false;
        }
    }

    // Links inside are counted as nothing: they are not the data folder's bytes.
    internal static long FolderBytes(string folder)
    {
        long total = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (FileInfo file in new DirectoryInfo(folder).EnumerateFiles("*", options))
        {
            total += file.Length;
        }
        return total;
    }
}
