namespace Quorlen.Testing;

/// <summary>Folders of the repository the tests were built from, found above the test's output folder.</summary>
public static class RepositoryFolders
{
    private static string? s_root;

    /// <summary>The folder holding Quorlen.sln.</summary>
    public static string Root => s_root ??= Find();

    /// <summary>The sources of the shipped content (content/).</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>Copies a folder with everything below it.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string Find()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quorlen.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
