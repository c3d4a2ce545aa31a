/*
 * Drives the preview page of a finished picture inside a simulated book and checks what saving,
 * sharing and repainting leave behind. OpenPreview seeds the catalogue, the store and the artwork
 * files, opens the book and clicks picture 2, then hands back the running host together with the
 * page. The caller owns that host and disposes it with a using block. The tests call click
 * handlers or tap buttons, step some frames so the pending work can finish, then look at the
 * alerts, the album folder and the shared files.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Tests.Colouring;

public sealed class PreviewTests
{
    private const string Categories = "1,0,0,Owls\n";
    private const string Pictures = "1,1,0,0,1,0,owl\n1,2,0,0,2,0,owl\n";

    /// <summary>
    /// The finished flag and the artwork go in before Open, so the cell for picture 2 is clicked
    /// with its saved painting already there.
    /// </summary>
    private static (BookHost Book, PreviewPage Preview) OpenPreview(RuntimePlatform? platform = null, bool full = true)
    {
        var book = new BookHost(platform: platform);
        book.UseDesktopSdk();
        BookHost.WriteCatalogue(Categories, Pictures);
        SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.IsFinishKey(1, 2), "1");
        BookHost.SaveArtwork("owl", 2, 320, 480);
        // With full false only the 320 by 480 artwork exists, which is how the album test reaches
        // the smaller size.
        if (full)
        {
            BookHost.SaveArtwork("owl", 2, 640, 960, PreviewPage.FullArtworkFile);
        }
        UIManager ui = book.Open();
        GameObject cell = ui.stylePage!.m_pageItemList.SelectMany(p => p.m_goList).First(c => c.m_index == 2).gameObject;
        ui.OnPictureClick(cell);
        book.Wait(0.6f);
        return (book, ui.previewPage!);
    }

    /// <summary>
    /// Directory.GetFiles throws on a missing folder, so an album not yet created is given as empty
    /// and can be checked before the first save.
    /// </summary>
    private static string[] Album(BookHost book) =>
        Directory.Exists(Path.Combine(book.Pictures, PreviewPage.AlbumFolder))
            ? Directory.GetFiles(Path.Combine(book.Pictures, PreviewPage.AlbumFolder), "*.png")
            : [];

    [Fact]
    public void Saving_twice_says_so_twice_and_leaves_no_listener_behind()
    {
        (BookHost book, PreviewPage preview) = OpenPreview();
        using (book)
        {
            preview.OnSaveTextureClick();
            book.Step(3);
            preview.OnSaveTextureClick();
            book.Step(3);
            Assert.Equal([PreviewPage.SavedAlert, PreviewPage.SavedAlert], book.Alerts);
            // The permission listener must be gone after the answer; one left behind would react
            // again to a later request.
            Assert.Null(PluginManager.Instance.OnPermissionAction);
            // A stray answer later finds no listener.
            PluginManager.Instance.OnSaveImageSuccessed("");
            PluginManager.Instance.OnSaveImageFailed("");
            Assert.Equal(2, book.Alerts.Count());
            Assert.NotEmpty(Album(book));
        }
    }

    [Theory]
    [InlineData(true, 640, 960)]
    [InlineData(false, 320, 480)]
    public void The_album_gets_the_whole_painted_canvas_when_it_was_kept(bool full, int width, int height)
    {
        (BookHost book, PreviewPage preview) = OpenPreview(full: full);
        using (book)
        {
            preview.OnSaveTextureClick();
            book.Step(3);
            string saved = Assert.Single(Album(book));
            // The starting size does not matter: LoadImage replaces it with the size of the
            // decoded file.
            var picture = new Texture2D(2, 2);
            Assert.True(picture.LoadImage(File.ReadAllBytes(saved)));
            Assert.Equal((width, height), (picture.width, picture.height));
            // The centre is (320, 480) for the full canvas and (160, 240) for the smaller one, so
            // the paint is checked as well as the size.
            Assert.Equal(new Color32(255, 120, 0, 255), (Color32)picture.GetPixel(width / 2, height / 2));
        }
    }

    [Fact]
    public void Sharing_after_a_save_writes_the_picture_first_and_hands_the_store_link_and_message_to_the_share_sheet()
    {
        (BookHost book, PreviewPage preview) = OpenPreview();
        using (book)
        {
            preview.OnSaveTextureClick();
            book.Step(3);
            preview.OnShareClick();
            book.Step(3);
            string path = preview.ShareImagePath;
            Assert.Contains("/mainappraw/shares/", path, StringComparison.Ordinal);
            Assert.True(File.Exists(path));
            string name = Path.GetFileName(path);
            // A name may carry a clock time such as 9:41, and a colon is not allowed in Windows
            // file names.
            Assert.DoesNotContain(':', name);
            Assert.StartsWith("brindle", name, StringComparison.Ordinal);
            Assert.EndsWith("My awesome artwork！Come on and play with us.", preview.ShareText, StringComparison.Ordinal);
            Assert.Contains("\n", preview.ShareText, StringComparison.Ordinal);
            string shares = Path.Combine(Application.persistentDataPath, "native", "shared");
            string note = Assert.Single(Directory.GetFiles(shares, "*.txt"));
            Assert.Equal(preview.ShareText, File.ReadAllText(note));
            Assert.Single(Directory.GetFiles(shares, "*.png"));
            // Only the save is announced; sharing adds no alert of its own.
            Assert.Equal([PreviewPage.SavedAlert], book.Alerts);
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void A_refused_permission_is_said_on_Android_even_when_sharing_and_is_silent_elsewhere(RuntimePlatform platform, bool said)
    {
        (BookHost book, PreviewPage preview) = OpenPreview(platform);
        using (book)
        {
            preview.OnShareClick();
            // The test plays the system's refusal itself, so OnShareClick must already have
            // registered its listener here.
            PluginManager.Instance.OnPermissionAction!(false, "100");
            Assert.Equal(said ? [PreviewPage.FailedAlert] : [], book.Alerts);
            Assert.Null(PluginManager.Instance.OnPermissionAction);
            Assert.Empty(Album(book));
        }
    }

    [Fact]
    public void The_share_button_asks_a_grown_up_first()
    {
        (BookHost book, PreviewPage preview) = OpenPreview();
        using (book)
        {
            book.Tap(preview.transform.Find("Panel/Share")!.gameObject);
            book.Wait(BookHost.Answer + 0.6f);
            ParentGatesPage gate = Assert.Single(EngineObject.FindObjectsOfType<ParentGatesPage>());
            Assert.Empty(Album(book));
            // Closing the gate counts as no consent, so the album is still empty afterwards.
            gate.OnClose();
            book.Wait(0.6f);
            Assert.Empty(EngineObject.FindObjectsOfType<ParentGatesPage>());
            Assert.Empty(Album(book));
        }
    }

    [Fact]
    public void Paint_again_opens_the_picture_in_the_painting_scene()
    {
        (BookHost book, PreviewPage preview) = OpenPreview();
        using (book)
        {
            book.StandInForPainting();
            BookHost.InstallPicture("owl", 2);
            preview.OnRePlayClick();
            book.Wait(2.1f);
            Assert.Equal(1, book.PaintingLoads);
            Assert.Equal(2, DataManager.Instance.PictureInfo!.Index);
        }
    }

    /// <summary>
    /// A colon becomes a hyphen, while spaces and other forbidden characters become one underscore
    /// apiece: the six after "c" give six. A name of dots alone falls back to "brindle".
    /// </summary>
    [Theory]
    [InlineData("brindle9:41 AM", "brindle9-41_AM")]
    [InlineData("brindle21:05", "brindle21-05")]
    [InlineData("a/b\\c*?\"<>|", "a_b_c______")]
    [InlineData("...", "brindle")]
    public void The_shared_file_takes_a_name_every_desktop_system_accepts(string name, string portable) =>
        Assert.Equal(portable, PreviewPage.PortableName(name));
}
