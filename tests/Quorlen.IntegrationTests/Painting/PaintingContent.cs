using PackagerProgram = Quorlen.Packager.Program;

namespace Quorlen.IntegrationTests.Painting;

/// <summary>
/// What the painting scene needs, as the packager makes it from content/ (bundles, scripts,
/// catalogues, the resource store), built once for the painting tests of a run and removed when
/// the run ends. The tests only read it; each host writes into its own data folder.
/// </summary>
internal static class PaintingContent
{
    private static readonly Lazy<string> s_folder = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The packager's output folder: StreamingAssets, Resources and ServerTree.</summary>
    public static string Folder => s_folder.Value;

    private static string Build()
    {
        string output = Path.Combine(Path.GetTempPath(), "quorlen-tests", "painting-content-" + Guid.NewGuid().ToString("N"));
        using var log = new StringWriter();
        Assert.True(PackagerProgram.Build(RepositoryFolders.Content, output, ["bundles", "scripts", "catalogues", "resources"], log, log) == 0, log.ToString());
        RepositoryFolders.CopyFolder(Path.Combine(RepositoryFolders.Content, "Resources"), Path.Combine(output, "Resources"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(output, true);
            }
            catch (IOException)
            {
            }
        };
        return output;
    }
}
