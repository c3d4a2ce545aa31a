using PackagerProgram = Quorlen.Packager.Program;

namespace Quorlen.IntegrationTests.Launch;

/// <summary>
/// What the build lays beside the executable, made once for a test class by the packager from
/// the repository's content/: the built-in assets folder, the resource store and the server tree.
/// </summary>
public sealed class PackagedApp : IDisposable
{
    public PackagedApp()
        : this(RepositoryFolders.Content)
    {
    }

    private PackagedApp(string content)
    {
        Folder = Path.Combine(Path.GetTempPath(), "quorlen-tests", "app-" + Guid.NewGuid().ToString("N"));
        using var log = new StringWriter();
        Assert.True(PackagerProgram.Build(content, Folder, [], log, log) == 0, log.ToString());
    }

    /// <summary>The packager's output: the application folder.</summary>
    public string Folder { get; }

    public string StreamingAssets => Path.Combine(Folder, "StreamingAssets");

    public string Resources => Path.Combine(Folder, "Resources");

    public string ServerTree => Path.Combine(Folder, "ServerTree");

    /// <summary>The same content with one file changed, packed on its own (its server tree is the one of interest).</summary>
    public static PackagedApp WithChange(string relativePath, Func<string, string> change)
    {
        string copy = Path.Combine(Path.GetTempPath(), "quorlen-tests", "content-" + Guid.NewGuid().ToString("N"));
        RepositoryFolders.CopyFolder(RepositoryFolders.Content, copy);
        string file = Path.Combine(copy, relativePath);
        File.WriteAllText(file, change(File.ReadAllText(file)));
        try
        {
            return new PackagedApp(copy);
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
