using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.IntegrationTests.Launch;
using Quorlen.Media;

namespace Quorlen.IntegrationTests.Colouring;

/// <summary>
/// The colouring book walkthrough (tests/walkthroughs/book.txt) played headless into the app as
/// the desktop player composes it from an empty data folder, with only an input script, a data
/// folder and a pictures folder: the launch, the home carousel, the book, a picture downloaded
/// with its bar and painted to the end, its artwork back in its cell, the preview, saving and
/// sharing, a like taken back, my works, the parent gate and the music switch.
/// </summary>
public sealed class BookWalkthroughTests(PackagedApp app) : IClassFixture<PackagedApp>
{
    private static string Walkthrough => Path.Combine(RepositoryFolders.Root, "tests", "walkthroughs", "book.txt");

    // The script taps the gate's answers left to right; a question whose right answer is not the
    // left one gives a wrong answer first. A seed of the gate's draw that gives two such questions
    // makes both in a row of this walkthrough take that way.
    private static int SeedWithWrongFirst(string parentsFile)
    {
        int[] right = [.. File.ReadAllLines(parentsFile).Skip(1).Where(l => l.Length > 0).Take(16).Select(l =>
        {
            int[] f = [.. l.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture))];
            return Array.IndexOf(f[2..5], f[5]);
        })];
        for (int seed = 1; ; seed++)
        {
            var draw = new Random(seed);
            if (right[draw.Next(right.Length)] > 0 && right[draw.Next(right.Length)] > 0)
            {
                return seed;
            }
        }
    }

    [Fact]
    public void A_child_colours_a_downloaded_picture_and_a_grown_up_saves_shares_and_sets_the_music()
    {
        string pictures = Path.Combine(Path.GetTempPath(), "quorlen-tests", "pictures-" + Guid.NewGuid().ToString("N"));
        string shots = Path.Combine(Path.GetTempPath(), "quorlen-tests", "shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A data folder of its own, empty at the start.
            using var run = new LaunchRun(app, pictures: pictures);
            DataManager.Instance.GateRandom = new Random(SeedWithWrongFirst(Path.Combine(app.StreamingAssets, "Parents.csv")));
            using var player = new InputScriptPlayer(run.Host, InputScript.Load(Walkthrough),
                path => ScreenCapture.CaptureScreenshot(Path.Combine(shots, path)));
            player.Start();
            // What the book showed on the way, looked at every frame (the walkthrough ends back home).
            float bar = 0f;
            bool paintedInCell = false;
            int liked = -1, likedMost = 0;
            bool workListed = false;
            string musicLabel = "";
            Assert.True(run.Run(() =>
            {
                if (GameObject.Find(UIManager.LoadingObjectName)?.GetComponent<Loading>()?.slider is { } slider)
                {
                    bar = Math.Max(bar, slider.value);
                }
                paintedInCell |= EngineObject.FindObjectsOfType<PictureItem>().Any(c => c.m_category == 1 && c.m_index == 3 && c.imgPicture!.enabled && c.gameObject.activeInHierarchy);
                if (EngineObject.FindObjectOfType<FavoritePage>(true) is { } favourites)
                {
                    liked = favourites.m_listLike.Count;
                    likedMost = Math.Max(likedMost, liked);
                    workListed |= favourites.gameObject.activeInHierarchy && favourites.m_selectedIndex == FavoritePage.Pages.MYWORK
                        && favourites.m_listMywork.Any(c => c.m_category == 1 && c.m_index == 3 && c.gameObject.activeInHierarchy);
                }
                if (EngineObject.FindObjectOfType<SettingPage>(true)?.txtMusicOnOff is { } label)
                {
                    musicLabel = label.text;
                }
                return player.IsFinished;
            }, wallSeconds: 300, dt: 1f / 60f), "the walkthrough did not finish; " + string.Join(" | ", run.Problems));
            Assert.Empty(run.Problems);

            // The third animal was not built in: it came from the server with its bar.
            Assert.False(File.Exists(Path.Combine(app.StreamingAssets, "Data", "animals", "animals_3", "line.png")));
            Assert.True(DataManager.Instance.CheckIsGameDataValid("animals", 3));
            Assert.Equal(1f, bar, 2);
            // Painted to the end; back in the book its cell shows the artwork.
            Assert.Contains("Minigame: animals 3 finished", run.Log.Of(LogType.Log));
            Assert.Equal("1", SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsFinishKey(1, 3), "0"));
            Assert.True(paintedInCell);
            // Saved, and saved again on the way to the share sheet: the whole canvas each time.
            string[] saved = Directory.GetFiles(Path.Combine(pictures, PreviewPage.AlbumFolder), "*.png");
            Assert.Equal(2, saved.Length);
            Assert.All(saved, file =>
            {
                var picture = new Texture2D(1, 1);
                Assert.True(picture.LoadImage(File.ReadAllBytes(file)) && picture.width == 640 && picture.height == 960, file);
            });
            Assert.Contains("Alert: " + PreviewPage.SavedAlert, run.Log.Of(LogType.Log));
            string shared = Path.Combine(run.Data, "native", "shared");
            Assert.Single(Directory.GetFiles(shared, "*.png"));
            Assert.EndsWith(PreviewPage.ShareMessage, File.ReadAllText(Assert.Single(Directory.GetFiles(shared, "*.txt"))), StringComparison.Ordinal);
            Assert.Single(Directory.GetFiles(Path.Combine(run.Data, "mainappraw", "shares"), "brindle*.png"));
            // Liked and unliked; my works lists the painted picture.
            Assert.Equal("0", SQLite.Instance.GetValue(StoreTables.Favorite, StoreTables.PictureKey(1, 1), "absent"));
            Assert.Equal((1, 0), (likedMost, liked));
            Assert.True(workListed);
            // Two gates: at least one wrong answer, and each passed.
            Assert.Contains("failed~~", run.Log.Of(LogType.Log));
            Assert.Equal(2, run.Log.Of(LogType.Log).Count(l => l == "success~~"));
            // The music was switched off.
            Assert.False(AudioManager.Instance.musicOn);
            Assert.Equal(SettingPage.MusicOffText, musicLabel);
            // The book's back button led home, the scripts started again.
            Assert.Equal(2, run.Log.Of(LogType.Log).Count(l => l == "Home: ready"));
            // Every screen the script looked at was written.
            int asked = InputScript.Load(Walkthrough).Commands.Count(c => c.Action == "screenshot");
            Assert.Equal(asked, Directory.GetFiles(Path.Combine(shots, "out", "book"), "*.png").Length);
        }
        finally
        {
            foreach (string folder in new[] { pictures, shots })
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, true);
                }
            }
        }
    }
}
