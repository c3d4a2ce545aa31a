/*
 * Checks what happens from a tap on a picture cell to the preview, the painting or the no-internet
 * notice, and how a cell draws itself. Tests first prepare the store and files through BookHost,
 * then open the book and call OnPictureClick with a cell. A finished picture goes to the preview,
 * one with its files on disk loads the painting after a filled bar, and a missing one is
 * downloaded first. UIManager.m_bLoadingPictureItem is static and marks a picture being opened, so
 * tests check that each outcome clears it.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Tests.Colouring;

public sealed class PictureTests
{
    // Category 4 with pictures 1 to 7; its folder name is "owl".
    private const string Categories = "1,0,0,Birds\n4,0,0,Owls\n";
    /// <summary>
    /// Category 4 is the second category here, so its number differs from its place in the list and
    /// a mix-up of the two shows.
    /// </summary>
    private const string Pictures = "1,1,0,0,1,0,robin\n4,1,0,0,1,0,owl\n4,2,0,0,2,0,owl\n4,3,0,0,3,0,owl\n4,4,0,0,4,0,owl\n4,5,0,0,5,0,owl\n4,6,0,0,6,0,owl\n4,7,0,0,7,0,owl\n";

    /// <summary>
    /// The catalogue must be written before the caller opens the book, because the cells are built
    /// from it. The caller owns the host and disposes it.
    /// </summary>
    private static BookHost Book()
    {
        var book = new BookHost();
        BookHost.WriteCatalogue(Categories, Pictures);
        book.StandInForPainting();
        return book;
    }

    /// <summary>
    /// Searches the cells of all category pages by object name, "category-index". A name that is
    /// not there makes First throw, so a wrong name fails at once.
    /// </summary>
    private static GameObject Cell(UIManager ui, string name) =>
        ui.stylePage!.m_pageItemList.SelectMany(p => p.m_goList).First(c => c.gameObject.name == name).gameObject;

    /// <summary>
    /// Gives null when no overlay is in the scene, which the tests use to prove that it was closed.
    /// </summary>
    private static Loading? Overlay() => GameObject.Find(UIManager.LoadingObjectName)?.GetComponent<Loading>();

    [Fact]
    public void A_finished_picture_opens_the_preview_with_its_artwork_and_can_be_tapped_again_after_closing()
    {
        using BookHost book = Book();
        // Both the finish mark and the artwork are needed: the mark sends the tap to the preview,
        // and the artwork gives the preview its texture.
        SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.IsFinishKey(4, 7), "1");
        BookHost.SaveArtwork("owl", 7, 320, 480);
        UIManager ui = book.Open();
        GameObject cell = Cell(ui, "4-7");
        ui.OnPictureClick(cell);
        Assert.False(UIManager.m_bLoadingPictureItem);
        Assert.True(ui.previewPage!.gameObject.activeSelf);
        // The preview hides the parent of the tapped cell and keeps it in goContent. Closing has
        // to show it again and clear the field, or the cells would stay invisible.
        Assert.Same(cell.transform.parent!.gameObject, ui.goContent);
        Assert.False(ui.goContent!.activeSelf);
        Assert.Equal((4, 7), (ui.previewPage.m_pictureInfo!.Category, ui.previewPage.m_pictureInfo.Index));
        Assert.Equal((320, 480), (ui.previewPage._texture!.width, ui.previewPage._texture.height));

        ui.previewPage.OnCloseClick();
        book.Wait(0.6f);
        Assert.False(ui.previewPage.gameObject.activeSelf);
        Assert.True(cell.transform.parent.gameObject.activeSelf);
        Assert.Null(ui.goContent);

        // The second tap proves that the loading flag and the hidden parent were both restored.
        ui.OnPictureClick(cell);
        Assert.True(ui.previewPage.gameObject.activeSelf);
        Assert.Equal(0, book.PaintingLoads);
    }

    [Fact]
    public void A_picture_whose_files_are_there_fills_the_bar_for_two_seconds_and_opens_the_painting()
    {
        using BookHost book = Book();
        BookHost.InstallPicture("owl", 2);
        UIManager ui = book.Open();
        ui.OnPictureClick(Cell(ui, "4-2"));
        Assert.True(UIManager.m_bLoadingPictureItem);
        Loading overlay = Overlay()!;
        Assert.Same(DataManager.Instance.GetPictureInfo(4, 2), DataManager.Instance.PictureInfo);
        // The picture is entered in the user's works at the tap, before the painting has loaded.
        Assert.Equal("1", SQLite.Instance.GetValue(StoreTables.MyWork, StoreTables.PictureKey(4, 2), "0"));
        book.Wait(1f);
        // One second is half of the two, so the bar should stand near 0.5; the range allows for
        // frame steps.
        Assert.InRange(overlay.slider!.value, 0.4f, 0.6f);
        Assert.Equal(0, book.PaintingLoads);
        // In all 2.05 s have passed, just beyond the two seconds, so the painting has loaded
        // exactly once.
        book.Wait(1.05f);
        Assert.Equal(1, book.PaintingLoads);
        Assert.False(UIManager.m_bLoadingPictureItem);
        // The overlay survives the change of scene.
        Assert.NotNull(GameObject.Find(UIManager.LoadingObjectName));
    }

    [Fact]
    public void A_tap_while_a_picture_opens_is_refused_with_a_log_line()
    {
        using BookHost book = Book();
        BookHost.InstallPicture("owl", 2);
        UIManager ui = book.Open();
        ui.OnPictureClick(Cell(ui, "4-2"));
        ui.OnPictureClick(Cell(ui, "4-3"));
        Assert.Contains(UIManager.TooFastLog, book.Log.Of(LogType.Error));
        // The refused tap must leave no trace: the index still names picture 2, and picture 3 is
        // not entered among the works.
        Assert.Equal(2, ui.m_pictureIndex);
        book.Wait(2.1f);
        Assert.Equal(1, book.PaintingLoads);
        Assert.Equal("0", SQLite.Instance.GetValue(StoreTables.MyWork, StoreTables.PictureKey(4, 3), "0"));
    }

    [Fact]
    public void A_missing_picture_waits_before_it_downloads_then_opens_once_its_files_check_out()
    {
        using BookHost book = Book();
        book.ServePicture(4, 5, "owl");
        UIManager ui = book.Open();
        ui.OnPictureClick(Cell(ui, "4-5"));
        string folder = Path.Combine(Application.persistentDataPath, "Data", "owl", "owl_5");
        // Still inside the wait, so not even the picture's folder may exist yet.
        book.Wait(1.8f);
        Assert.False(Directory.Exists(folder));
        // The download runs in real time rather than in the host's simulated frames, so a fixed
        // Wait could end too early.
        bool opened = book.RunUntilRealtime(() => book.PaintingLoads == 1);
        // On failure the message carries the last 30 log entries, without the ResManager ones, to
        // show where the download stopped.
        Assert.True(opened, string.Join("\n", book.Log.Entries.Select(e => e.Type + " " + e.Text).Where(t => !t.Contains("ResManager", StringComparison.Ordinal)).TakeLast(30)));
        Assert.True(DataManager.Instance.CheckIsGameDataValid("owl", 5));
        Assert.False(UIManager.m_bLoadingPictureItem);
    }

    [Fact]
    public void With_downloads_switched_off_a_missing_picture_says_not_now_and_fetches_nothing()
    {
        using BookHost book = Book();
        book.ServePicture(4, 5, "owl");
        UIManager ui = book.Open();
        // The switch is changed after the book has opened, so it has to be read at the tap and not
        // once at the start.
        GrownUpSwitches.SetDownloads(false);
        ui.OnPictureClick(Cell(ui, "4-5"));
        book.Wait(3f);
        Assert.NotNull(GameObject.Find(UIManager.NoInternetTemplate));
        Assert.Null(Overlay());
        Assert.Equal(0, book.PaintingLoads);
        Assert.False(Directory.Exists(Path.Combine(Application.persistentDataPath, "Data", "owl", "owl_5")));
        // Unlike a tap that goes on to load, this one must not enter the picture among the works.
        Assert.Equal("0", SQLite.Instance.GetValue(StoreTables.MyWork, StoreTables.PictureKey(4, 5), "0"));
        Assert.False(UIManager.m_bLoadingPictureItem);

        // On again, the same tap fetches it.
        GrownUpSwitches.SetDownloads(true);
        ui.OnPictureClick(Cell(ui, "4-5"));
        Assert.True(book.RunUntilRealtime(() => book.PaintingLoads == 1));
    }

    [Fact]
    public void The_download_bar_stands_at_half_after_the_first_file_and_full_after_the_second()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        // EnterPicture puts up the overlay whose bar the reports drive, so it has to come first.
        ui.EnterPicture(DataManager.Instance.GetPictureInfo(4, 5)!);
        // The reports of the manifest, the line art and the mask.
        float[] reports = [0.3f, 1f, 0.2f, 1f, 0.5f, 1f];
        // Each of the first two files fills half the bar, and a report of 1 moves on to the next
        // file. So 0.3 gives 0.15, 1 gives 0.5, 0.2 gives 0.5 + 0.1 = 0.6 and 1 gives 1. The third
        // file is held at 1, so the bar does not run back. The result depends on the reports
        // before it, so their order matters.
        float[] bar = [.. reports.Select(ui.OnDownloadProgress)];
        Assert.Equal([0.15f, 0.5f, 0.6f, 1f, 1f, 1f], bar);
        book.Wait(0.3f);
        Assert.Equal(1f, Overlay()!.slider!.value, 3);
    }

    [Fact]
    public void Cancelling_during_the_wait_stops_the_download_and_lets_a_new_tap_through()
    {
        using BookHost book = Book();
        book.ServePicture(4, 5, "owl");
        UIManager ui = book.Open();
        ui.OnPictureClick(Cell(ui, "4-5"));
        // One second falls inside the wait before the download. The two seconds after the cancel
        // pass the moment it would have begun, so a timer left running would show up as a folder.
        book.Wait(1f);
        Overlay()!.OnCancleClick();
        Assert.Null(Overlay());
        Assert.False(UIManager.m_bLoadingPictureItem);
        book.Wait(2f);
        Assert.False(Directory.Exists(Path.Combine(Application.persistentDataPath, "Data", "owl", "owl_5")));
        Assert.Equal(0, book.PaintingLoads);
        ui.OnPictureClick(Cell(ui, "4-5"));
        Assert.True(UIManager.m_bLoadingPictureItem);
    }

    /// <summary>
    /// The two rows fail in different ways: without the flag nothing is served for the picture, and
    /// with it the files arrive but their digests do not match. The user must see the same result
    /// for both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_download_that_fails_says_so_with_the_cloud_and_leaves_the_book_usable(bool wrongDigest)
    {
        using BookHost book = Book();
        if (wrongDigest)
        {
            book.ServePicture(4, 6, "owl", rightDigests: false);
        }
        UIManager ui = book.Open();
        ui.OnPictureClick(Cell(ui, "4-6"));
        Assert.True(book.RunUntilRealtime(() => GameObject.Find("NoInternet") is not null));
        Assert.Null(Overlay());
        Assert.False(UIManager.m_bLoadingPictureItem);
        Assert.Equal(0, book.PaintingLoads);
    }

    [Fact]
    public void A_cell_named_with_category_zero_takes_its_category_from_its_record_and_a_favourites_cell_from_its_record_alone()
    {
        using BookHost book = Book();
        BookHost.InstallPicture("owl", 7);
        UIManager ui = book.Open();
        GameObject cell = Cell(ui, "4-7");
        cell.name = "0-7";
        ui.OnPictureClick(cell);
        Assert.Equal((4, 7), (ui.m_styleIndex, ui.m_pictureIndex));
        // Letting the first picture open clears the static loading flag, which would otherwise
        // refuse the tap in the second book.
        book.Wait(2.1f);

        using BookHost again = Book();
        BookHost.InstallPicture("owl", 3);
        UIManager second = again.Open();
        GameObject favourite = Cell(second, "4-3");
        // A name with no dash holds no category at all, so both numbers must come from the cell's
        // record.
        favourite.name = "3";
        second.OnPictureClick(favourite);
        Assert.Equal((4, 3), (second.m_styleIndex, second.m_pictureIndex));
    }

    /// <summary>
    /// The region is cut out, not scaled: a 640 x 960 picture shows only its lower left 320 x 480.
    /// One pixel too narrow, at 319, is already refused.
    /// </summary>
    public static TheoryData<int, int, bool, Rect> Artworks => new()
    {
        { 320, 480, true, new Rect(0, 0, 320, 480) },
        { 640, 960, true, new Rect(0, 0, 320, 480) },
        { 319, 480, false, default },
        { 0, 0, false, default },
        { -1, -1, false, default },
    };

    // 0 x 0 stands for an empty file, -1 x -1 for bytes that are not a picture.
    [Theory]
    [MemberData(nameof(Artworks))]
    public void A_cell_shows_the_lower_left_of_a_saved_artwork_big_enough_and_the_line_art_alone_otherwise(int width, int height, bool shown, Rect region)
    {
        using BookHost book = Book();
        string dir = Path.Combine(Application.persistentDataPath, "TempData", "owl", "owl_1");
        Directory.CreateDirectory(dir);
        // SaveArtwork is used only for real sizes. The other rows write the file by hand, with no
        // bytes or with four that do not decode, and opening the book must survive both.
        if (width > 0)
        {
            BookHost.SaveArtwork("owl", 1, width, height);
        }
        else
        {
            File.WriteAllBytes(Path.Combine(dir, "temp.png"), width == 0 ? [] : [1, 2, 3, 4]);
        }
        UIManager ui = book.Open();
        PictureItem cell = Cell(ui, "4-1").GetComponent<PictureItem>()!;
        Assert.Equal(shown, cell.imgPicture!.enabled);
        if (shown)
        {
            Sprite sprite = cell.imgPicture.sprite!;
            Assert.Equal(region, sprite.rect);
            Assert.Equal(Vector2.zero, sprite.pivot);
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)sprite.texture.GetPixel(0, 0));
        }
    }

    /// <summary>
    /// Four colours repeat from order 1: red, yellow, purple, blue. Order 12 gives (12 - 1) % 4 =
    /// 3, the fourth colour, blue. Orders below 1 do not count backwards through the cycle but give
    /// red.
    /// </summary>
    [Theory]
    [InlineData(-2, "red")]
    [InlineData(0, "red")]
    [InlineData(1, "red")]
    [InlineData(2, "yellow")]
    [InlineData(3, "purple")]
    [InlineData(4, "blue")]
    [InlineData(5, "red")]
    [InlineData(12, "blue")]
    public void A_cell_s_colour_follows_its_order(int order, string colour)
    {
        using var host = new TestHost();
        PictureItem cell = new GameObject("cell").AddComponent<PictureItem>();
        cell.orderIndex = order;
        Assert.Equal(colour, cell.GetColorString());
    }

    /// <summary>
    /// A missing file and an empty one both give null, so a caller needs one check and never gets
    /// an empty array.
    /// </summary>
    [Fact]
    public void A_cell_reads_local_files_whole_and_nothing_for_a_missing_or_empty_one()
    {
        using var host = new TestHost();
        string file = Path.Combine(host.Root, "f.bin");
        Assert.Null(PictureItem.GetLocalFile(file));
        File.WriteAllBytes(file, []);
        Assert.Null(PictureItem.GetLocalFile(file));
        File.WriteAllBytes(file, [7, 8]);
        Assert.Equal([7, 8], PictureItem.GetLocalFile(file));
    }

    [Fact]
    public void Seven_pictures_make_three_columns_of_three_three_and_one_named_by_category_and_index()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        StylePageItem owls = ui.stylePage!.m_pageItemList.Single(p => p.m_index == 4);
        Transform columns = owls.content!;
        // The content also holds spacer objects between the columns. They are left out by name
        // before the cells are counted, or they would appear as extra columns.
        int[] cells = [.. Enumerable.Range(0, columns.childCount).Select(i => columns.GetChild(i)).Where(c => c.name != StylePageItem.SpacerName).Select(c => c.childCount)];
        Assert.Equal([3, 3, 1], cells);
        // m_goList runs through the columns in order, so the names also prove that the pictures
        // keep the catalogue's order.
        Assert.Equal(["4-1", "4-2", "4-3", "4-4", "4-5", "4-6", "4-7"], owls.m_goList.Select(c => c.gameObject.name));
        Assert.Equal("Owls", owls.GetName());
    }
}
