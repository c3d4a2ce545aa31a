using Quorlen.Catalogue;
using Quorlen.Desktop;
using Quorlen.Engine;
using Quorlen.Painting;
using PackagerProgram = Quorlen.Packager.Program;

namespace Quorlen.IntegrationTests.Painting;

/// <summary>
/// The painting scene as the packager builds it, driven headless by input scripts: the painting
/// walkthrough (a picture opened from the built-in folder, painted with strokes kept in their
/// regions, the eraser and the bucket until it finishes, leaves its artwork and finished flag,
/// and the back button leaves the scene), and the visit kept and resumed.
/// </summary>
public sealed class PaintingSceneTests : IDisposable
{
    private readonly string _output = Path.Combine(Path.GetTempPath(), "quorlen-tests", "painting-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_output, true);
        }
        catch (IOException)
        {
        }
    }

    private TestHost PackagedHost()
    {
        using var log = new StringWriter();
        Assert.True(PackagerProgram.Build(RepositoryFolders.Content, _output, ["bundles", "scripts", "catalogues", "resources"], log, log) == 0, log.ToString());
        RepositoryFolders.CopyFolder(Path.Combine(RepositoryFolders.Content, "Resources"), Path.Combine(_output, "Resources"));
        var host = new TestHost(new EngineHostOptions
        {
            StreamingAssetsPath = Path.Combine(_output, "StreamingAssets"),
            ResourcesPath = Path.Combine(_output, "Resources"),
        });
        string server = new Uri(Path.Combine(_output, "ServerTree") + "/").AbsoluteUri;
        host.Host.SetService(new DownloaderSettings { BaseUrls = [server], ChinaBaseUrls = [server] });
        // The scripts as the main app's package installs them, where the Lua manager reads them.
        RepositoryFolders.CopyFolder(Path.Combine(Application.streamingAssetsPath, "lua"), Path.Combine(Application.persistentDataPath, "lua"));
        return host;
    }

    [Fact]
    public void A_picture_painted_to_the_end_leaves_its_artwork_and_the_finished_flag()
    {
        using TestHost host = PackagedHost();
        using var log = new LogCapture();
        // The colouring book's scene, where the back button returns.
        SceneManager.RegisterScene("brindle", _ => new GameObject("Book"));
        PictureEntry.Begin(1, 1);
        Assert.True(host.RunUntil(() => log.Entries.Any(e => e.Text.StartsWith("Minigame: painting", StringComparison.Ordinal)), 10f),
            string.Join("\n", log.Entries.Select(e => e.Text)));
        Assert.True(DataManager.Instance.CheckIsGameDataValid("animals", 1));
        Assert.Equal("1", SQLite.Instance.GetValue(StoreTables.MyWork, StoreTables.PictureKey(1, 1), "0"));

        string walkthrough = File.ReadAllText(Path.Combine(RepositoryFolders.Root, "tests", "walkthroughs", "painting.txt"));
        using var player = new InputScriptPlayer(host.Host, InputScript.Parse(walkthrough), _ => { });
        player.Start();
        Assert.True(host.RunUntil(() => player.IsFinished, 120f));

        Assert.Contains(log.Entries, e => e.Text == "Minigame: animals 1 finished");
        Assert.Equal("1", SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsFinishKey(1, 1), "0"));
        Assert.True(DataManager.Instance.needShowSmile);
        string folder = Path.Combine(Application.persistentDataPath, "TempData", "animals", "animals_1");
        var small = new Texture2D(1, 1);
        Assert.True(small.LoadImage(File.ReadAllBytes(Path.Combine(folder, "temp.png"))));
        Assert.Equal((320, 480), (small.width, small.height));
        var full = new Texture2D(1, 1);
        Assert.True(full.LoadImage(File.ReadAllBytes(Path.Combine(folder, "temp_full.png"))));
        Assert.Equal((640, 960), (full.width, full.height));
        // Painted: nearly all of the picture's regions are colour, not paper; and the line art is on it.
        Color32[] px = full.GetPixels32();
        var mask = new Texture2D(1, 1);
        Assert.True(mask.LoadImage(File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "Data", "animals", "animals_1", "mask.png"))));
        Color32[] maskPixels = mask.GetPixels32();
        Color32[] inPicture = [.. px.Where((_, i) => maskPixels[i].a > 0)];
        Assert.True(inPicture.Count(p => p.r < 200 || p.g < 200 || p.b < 200) > inPicture.Length * 0.85);
        Assert.Contains(px, p => p.r < 40 && p.g < 40 && p.b < 40);
        Assert.DoesNotContain(log.Of(LogType.Error), e => e.StartsWith("Minigame", StringComparison.Ordinal));
        // The back button left the painting scene.
        Assert.Equal("brindle", SceneManager.GetActiveScene().name);
    }

    private static void Play(TestHost host, string script)
    {
        using var player = new InputScriptPlayer(host.Host, InputScript.Parse(script), _ => { });
        player.Start();
        Assert.True(host.RunUntil(() => player.IsFinished, 60f));
    }

    private static PaintSession Session() => EngineObject.FindObjectsOfType<PaintSession>().Single();

    private static void OpenPicture(TestHost host, LogCapture log, int category, int index)
    {
        int before = log.Entries.Count(e => e.Text.StartsWith("Minigame: painting", StringComparison.Ordinal));
        PictureEntry.Begin(category, index);
        Assert.True(host.RunUntil(() => log.Entries.Count(e => e.Text.StartsWith("Minigame: painting", StringComparison.Ordinal)) > before, 10f),
            string.Join("\n", log.Entries.Select(e => e.Text)));
        host.RunFrames(2);
    }

    [Fact]
    public void A_painting_left_and_opened_again_resumes_where_it_stopped_and_its_cell_shows_it()
    {
        using TestHost host = PackagedHost();
        using var log = new LogCapture();
        SceneManager.RegisterScene("brindle", _ => new GameObject("Book"));
        OpenPicture(host, log, 1, 2);
        Play(host, """
            tap 468 500
            drag 60 300 350 320 0.3
            tap 468 644
            tap 228 866
            tap 200 600
            wait 0.6
            """);
        uint[] painted = Session().painter!.renderTexture!.surface!.Pixels.ToArray();
        Assert.Contains(painted, p => p != 0);
        Play(host, "key escape\nwait 0.3");
        Assert.Equal("brindle", SceneManager.GetActiveScene().name);

        OpenPicture(host, log, 1, 2);
        Assert.Contains(log.Entries, e => e.Text.EndsWith(", resumed)", StringComparison.Ordinal));
        PaintSession session = Session();
        Assert.Equal(painted, session.painter!.renderTexture!.surface!.Pixels.ToArray());
        host.RunFrames(60);
        Assert.Equal(painted, session.painter!.renderTexture!.surface!.Pixels.ToArray());
    }
}
