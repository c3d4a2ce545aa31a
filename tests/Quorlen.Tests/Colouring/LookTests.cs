/*
 * Walks the book through its pages in one scripted session and writes a screenshot at each stop;
 * nothing is asserted, so it passes as long as no step throws. The steps share one BookHost and
 * its UIManager, and each shot depends on what the taps and waits before it left on screen, so a
 * step cannot be moved or dropped alone.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;

namespace Quorlen.Tests.Colouring;

// Screens of the book for a person to look at: set QUORLEN_BOOK_SHOTS to a folder to write them,
// and QUORLEN_BOOK_ART to a built-in assets folder holding the book's pictures to draw them with.
public sealed class LookTests
{
    [Fact]
    public void Screens()
    {
        string? folder = Environment.GetEnvironmentVariable("QUORLEN_BOOK_SHOTS");
        if (folder is null)
        {
            return;
        }
        Directory.CreateDirectory(folder);
        using var book = new BookHost();
        if (Environment.GetEnvironmentVariable("QUORLEN_BOOK_ART") is { } art)
        {
            RepositoryFolders.CopyFolder(art, Application.streamingAssetsPath);
        }
        book.UseDesktopSdk();
        book.StandInForPainting();
        // The records and the artwork are stored before Open. A finish mark of "1" makes a tap on
        // that picture open the preview instead of the painting.
        SQLite.Instance.SetValue(StoreTables.Favorite, StoreTables.PictureKey(1, 2), true);
        SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.IsFinishKey(1, 1), "1");
        BookHost.SaveArtwork("animals", 1, 320, 480);
        UIManager ui = book.Open();
        void Shot(string name) => ScreenCapture.CaptureScreenshot(Path.Combine(folder, name + ".png"));
        Shot("1-home");
        book.Drag(420, 480, 140, 480, 0.15f);
        book.Wait(1f);
        Shot("2-home-second-card");
        ui.OnStyleChoose(ui.content!.GetChild(0).gameObject);
        // The short wait takes the shot while the page change is under way; the two seconds after
        // it let the change end.
        book.Wait(0.3f);
        Shot("3-to-category");
        book.Wait(2f);
        Shot("4-category");
        book.Drag(420, 500, 140, 500, 0.1f);
        book.Wait(0.2f);
        Shot("5-category-moving");
        book.Wait(1.5f);
        Shot("6-category-second-column");
        ui.OnPictureClick(ui.stylePage!.m_pageItemList[0].m_goList[0].gameObject);
        book.Wait(0.6f);
        Shot("7-preview");
        ui.previewPage!.OnCloseClick();
        book.Wait(1f);
        ui.OnFavotitePageClick();
        book.Wait(1.5f);
        Shot("8-favourites");
        ui.OnFavotiteBackClick();
        book.Wait(1.5f);
        ui.OnStyleBackClick();
        book.Wait(1.5f);
        ui.OnParentGatesClick();
        book.Wait(0.7f);
        Shot("9-gate");
        ParentGatesPage gate = EngineObject.FindObjectOfType<ParentGatesPage>()!;
        // The gate takes its answer from the name of the clicked object, so an object named after
        // the expected result answers it.
        gate.OnAnswerClick(new GameObject(gate.m_result.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        book.Wait(1.5f);
        Shot("10-settings");
        ui.settingPage!.Hide();
        book.Wait(1f);
        ui.OnPictureClick(ui.stylePage.m_pageItemList[1].m_goList[2].gameObject);
        book.Wait(1f);
        Shot("11-loading");
        book.Wait(3f);
        ui.ShowNetworkPop();
        book.Wait(0.7f);
        Shot("12-no-network");
        // Only entries above plain log level are kept, each once and at most 80. They are
        // appended, so a second run into the same folder adds to the list.
        foreach (string w in book.Log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Type + ": " + e.Text).Distinct().Take(80))
        {
            File.AppendAllText(Path.Combine(folder, "log.txt"), w + "\n");
        }
    }
}
