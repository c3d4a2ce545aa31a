using Quorlen.Engine;
using PackagerProgram = Quorlen.Packager.Program;

namespace Quorlen.IntegrationTests;

/// <summary>A headless host whose built-in assets folder is what the packager made of the repository's content/ with the named steps.</summary>
internal sealed class PackagedContentHost : IDisposable
{
    public PackagedContentHost(params string[] steps)
    {
        Output = Path.Combine(Path.GetTempPath(), "quorlen-tests", "packaged-" + Guid.NewGuid().ToString("N"));
        using var log = new StringWriter();
        Assert.True(PackagerProgram.Build(RepositoryFolders.Content, Output, steps, log, log) == 0, log.ToString());
        Host = new TestHost(new EngineHostOptions { StreamingAssetsPath = StreamingAssets });
    }

    /// <summary>The packager's output folder.</summary>
    public string Output { get; }

    public string StreamingAssets => Path.Combine(Output, "StreamingAssets");

    public TestHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Output, true);
    }
}
