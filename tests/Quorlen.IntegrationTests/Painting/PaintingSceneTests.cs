/*
 * Drives the painting scene headless against the packaged content, from opening a picture to the
 * stored result. PackagedHost gives a test its own host over the shared packaged folder,
 * OpenPicture starts a visit and waits for the scene's log line, Play feeds an input script to the
 * end, and Session finds the running PaintSession. Checks then read the log, the SQLite tables,
 * the saved PNG files or the raw pixels of the painter's surface. The host must exist before
 * anything else is touched, and the LogCapture before a picture is opened, because the opening is
 * recognised by what it logs.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Desktop;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Painting;

namespace Quorlen.IntegrationTests.Painting;

/// <summary>
/// The painting scene as the packager builds it, driven headless by input scripts: the painting
/// walkthrough (a picture opened from the built-in folder, painted with strokes kept in their
/// regions, the eraser and the bucket until it finishes, leaves its artwork and finished flag,
/// and the back button leaves the scene), and the visit kept and resumed.
/// </summary>
public sealed class PaintingSceneTests
{
    /// <summary>
    /// Builds the host first, since the copy below takes its paths from Application, which answers
    /// for the running host.
    /// </summary>
    private static TestHost PackagedHost()
    {
        // The first read of Folder runs the packager; later tests get the same folder back, so
        // nothing here may write into it.
        string built = PaintingContent.Folder;
        var host = new TestHost(new EngineHostOptions
        {
            StreamingAssetsPath = Path.Combine(built, "StreamingAssets"),
            ResourcesPath = Path.Combine(built, "Resources"),
        });
        // The trailing slash makes ServerTree a folder in the file URL, so a name added to it
        // lands inside the folder rather than replacing it.
        string server = new Uri(Path.Combine(built, "ServerTree") + "/").AbsoluteUri;
        // Both address lists get the same local folder, so whichever one the downloader picks
        // leads to the packaged files.
        host.Host.SetService(new DownloaderSettings { BaseUrls = [server], ChinaBaseUrls = [server] });
        // The scripts as the main app's package installs them, where the Lua manager reads them.
        RepositoryFolders.CopyFolder(Path.Combine(Application.streamingAssetsPath, "lua"), Path.Combine(Application.persistentDataPath, "lua"));
        return host;
    }

    [Fact]
    public void A_picture_painted_to_the_end_leaves_its_artwork_and_the_finished_flag()
    {
        using TestHost host = PackagedHost();
        // Capturing has to start before Begin, because the wait below looks for a line logged
        // during the opening.
        using var log = new LogCapture();
        // The colouring book's scene, where the back button returns.
        SceneManager.RegisterScene("brindle", _ => new GameObject("Book"));
        PictureEntry.Begin(1, 1);
        // Polls for the scene's own log line instead of counting frames; if it never comes, the
        // captured log becomes the failure message.
        Assert.True(host.RunUntil(() => log.Entries.Any(e => e.Text.StartsWith("Minigame: painting", StringComparison.Ordinal)), 10f),
            string.Join("\n", log.Entries.Select(e => e.Text)));
        Assert.True(DataManager.Instance.CheckIsGameDataValid("animals", 1));
        // The fallback "0" makes a missing row fail the check just as an unset flag would.
        Assert.Equal("1", SQLite.Instance.GetValue(StoreTables.MyWork, StoreTables.PictureKey(1, 1), "0"));

        string walkthrough = File.ReadAllText(Path.Combine(RepositoryFolders.Root, "tests", "walkthroughs", "painting.txt"));
        using var player = new InputScriptPlayer(host.Host, InputScript.Parse(walkthrough), _ => { });
        player.Start();
        // Ends when the script has been played out; the checks below rely on everything it
        // triggers having happened by then.
        Assert.True(host.RunUntil(() => player.IsFinished, 120f));

        Assert.Contains(log.Entries, e => e.Text == "Minigame: animals 1 finished");
        Assert.Equal("1", SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsFinishKey(1, 1), "0"));
        Assert.True(DataManager.Instance.needShowSmile);
        string folder = Path.Combine(Application.persistentDataPath, "TempData", "animals", "animals_1");
        // The 1 by 1 size is only a start: LoadImage resizes the texture to the PNG, which is why
        // the sizes can be checked afterwards.
        var small = new Texture2D(1, 1);
        Assert.True(small.LoadImage(File.ReadAllBytes(Path.Combine(folder, "temp.png"))));
        // The small artwork is half the full one each way: 640 by 960 becomes 320 by 480.
        Assert.Equal((320, 480), (small.width, small.height));
        var full = new Texture2D(1, 1);
        Assert.True(full.LoadImage(File.ReadAllBytes(Path.Combine(folder, "temp_full.png"))));
        Assert.Equal((640, 960), (full.width, full.height));
        // Painted: nearly all of the picture's regions are colour, not paper; and the line art is on it.
        Color32[] px = full.GetPixels32();
        var mask = new Texture2D(1, 1);
        Assert.True(mask.LoadImage(File.ReadAllBytes(Path.Combine(Application.persistentDataPath, "Data", "animals", "animals_1", "mask.png"))));
        Color32[] maskPixels = mask.GetPixels32();
        // Pairs the two images by pixel index, which holds only while the mask has the same size
        // and row order as the full artwork. Pixels with zero alpha in the mask lie outside the
        // picture and are not counted.
        Color32[] inPicture = [.. px.Where((_, i) => maskPixels[i].a > 0)];
        // A pixel counts as coloured when at least one channel is below 200, so (255, 190, 255)
        // counts and near-white (230, 230, 230) does not. More than 85% must be coloured, which
        // leaves room for small unpainted spots and light colours.
        Assert.True(inPicture.Count(p => p.r < 200 || p.g < 200 || p.b < 200) > inPicture.Length * 0.85);
        Assert.Contains(px, p => p.r < 40 && p.g < 40 && p.b < 40);
        Assert.DoesNotContain(log.Of(LogType.Error), e => e.StartsWith("Minigame", StringComparison.Ordinal));
        // The back button left the painting scene.
        Assert.Equal("brindle", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Runs a short input script to its end on the same host, so calls can follow one another
    /// within a visit; each call has a fresh player.
    /// </summary>
    private static void Play(TestHost host, string script)
    {
        using var player = new InputScriptPlayer(host.Host, InputScript.Parse(script), _ => { });
        player.Start();
        Assert.True(host.RunUntil(() => player.IsFinished, 60f));
    }

    /// <summary>
    /// Single throws on no session and on more than one, so a session surviving from an earlier
    /// visit would fail the test here.
    /// </summary>
    private static PaintSession Session() => EngineObject.FindObjectsOfType<PaintSession>().Single();

    private static void OpenPicture(TestHost host, LogCapture log, int category, int index)
    {
        // Counts the opening lines already logged. On a second visit the first visit's line is
        // still in the log, so merely looking for one would end the wait at once; with one line
        // before, the wait needs two.
        int before = log.Entries.Count(e => e.Text.StartsWith("Minigame: painting", StringComparison.Ordinal));
        PictureEntry.Begin(category, index);
        Assert.True(host.RunUntil(() => log.Entries.Count(e => e.Text.StartsWith("Minigame: painting", StringComparison.Ordinal)) > before, 10f),
            string.Join("\n", log.Entries.Select(e => e.Text)));
        // Gives the scene two more frames after its message before the caller looks at the
        // session.
        host.RunFrames(2);
    }

    [Fact]
    public void A_painting_left_and_opened_again_resumes_where_it_stopped_and_its_cell_shows_it()
    {
        using TestHost host = PackagedHost();
        // One capture spans both visits, which is what OpenPicture's before-and-after count relies
        // on.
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
        // Takes a copy of the pixels, as the first session's surface cannot be relied on once the
        // scene is left.
        uint[] painted = Session().painter!.renderTexture!.surface!.Pixels.ToArray();
        // Without this, two blank surfaces would compare equal and the test would prove nothing.
        Assert.Contains(painted, p => p != 0);
        Play(host, "key escape\nwait 0.3");
        Assert.Equal("brindle", SceneManager.GetActiveScene().name);

        OpenPicture(host, log, 1, 2);
        // The suffix is looked for in the whole log, and the first visit had no earlier painting
        // to resume, so it tells the second opening from a fresh start.
        Assert.Contains(log.Entries, e => e.Text.EndsWith(", resumed)", StringComparison.Ordinal));
        PaintSession session = Session();
        Assert.Equal(painted, session.painter!.renderTexture!.surface!.Pixels.ToArray());
        // Compares again after 60 frames, so that anything drawn late over the restored painting
        // is caught too.
        host.RunFrames(60);
        Assert.Equal(painted, session.painter!.renderTexture!.surface!.Pixels.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stroke_stays_in_the_region_where_it_began_unless_a_grown_up_switched_that_off(bool kept)
    {
        using TestHost host = PackagedHost();
        using var log = new LogCapture();
        if (!kept)
        {
            // Written before the picture is opened, so that the session finds the switch already
            // off when it starts.
            SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.IsRegionClipOn, false);
        }
        OpenPicture(host, log, 1, 1);
        PaintSession session = Session();
        Assert.Equal(kept, session.clipToRegion);
        // From the middle of the cat's head out across its outline to the page beside it.
        Play(host, """
            tap 468 500
            drag 204 380 40 380 0.3
            wait 0.2
            """);
        RegionMap map = session.regions!;
        // Turns the stroke's screen start into picture coordinates: the picture is drawn at scale
        // 0.6 with its corner at (12, 144), so (204, 380) becomes (320, about 393). The numbers
        // must follow any change to the scene's layout.
        int head = map.RegionAtTop((204 - 12) / 0.6f, (380 - 144) / 0.6f);
        uint[] px = session.painter!.renderTexture!.surface!.Pixels.ToArray();
        // Counts painted pixels whose region id is not the head's; surface and map share one index
        // per pixel.
        int outside = px.Where((p, i) => p != 0 && map.Ids[i] != head).Count();
        // Proves that the stroke painted at all, since a missed stroke would also leave nothing
        // outside the head.
        Assert.True(px.Count(p => p != 0) > 2000);
        Assert.True(kept ? outside == 0 : outside > 2000, $"{outside} pixels painted outside the head");
    }

    [Fact]
    public void The_grown_ups_print_and_save_open_only_through_the_parent_gate()
    {
        using TestHost host = PackagedHost();
        using var log = new LogCapture();
        OpenPicture(host, log, 1, 1);
        Assert.Null(GameObject.Find("GrownUps/Card"));
        Play(host, "tap 486 72\nwait 0.6");
        ParentGatesPage gate = EngineObject.FindObjectsOfType<ParentGatesPage>().Single();
        Assert.Null(GameObject.Find("GrownUps/Card"));
        // Answer buttons carry their number as their name, so the wrong and right ones are found
        // by comparing names with the expected result.
        GameObject wrong = gate.answerButtons.First(b => b.name != gate.m_result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameObject right = gate.answerButtons.First(b => b.name == gate.m_result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        gate.OnAnswerClick(wrong);
        // Gives a wrongly opened card 30 frames to appear before its absence is checked.
        host.RunFrames(30);
        Assert.Null(GameObject.Find("GrownUps/Card"));
        gate.OnAnswerClick(right);
        Assert.True(host.RunUntil(() => GameObject.Find("GrownUps/Card") is not null, 3f));
        // Off a device nothing prints and nothing is saved; the panel says so, and Escape closes it.
        Assert.Null(GameObject.Find("GrownUps/Card/Print"));
        Play(host, "tap 270 430\nwait 0.2");
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text == "The picture could not be saved.");
        Play(host, "key escape\nwait 0.3");
        Assert.Null(GameObject.Find("GrownUps/Card"));
        // Escape closed only the panel: the painting scene is still active, whereas without the
        // panel the same key leaves it.
        Assert.Equal("brindle_minigame", SceneManager.GetActiveScene().name);
    }
}
