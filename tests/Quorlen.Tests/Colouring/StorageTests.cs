/*
 * Drives the lists of installed games and downloaded pictures, and the settings page built on
 * them, against real files in the data folder. Each test makes its host through Book() first,
 * because the folder the helpers write to is read from Application, then lays down files and calls
 * the code under test. The results are checked twice over in most places: on the disk or the page,
 * and through the singletons that answer whether a game or picture is present. The last test
 * checks the downloader while downloads are switched off.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Packages;

namespace Quorlen.Tests.Colouring;

/// <summary>The grown-ups' storage page: what is installed and downloaded, and its safe removal.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// A property rather than a stored field, so the path is read at each use, after the test has
    /// made its host.
    /// </summary>
    private static string Data => Application.persistentDataPath;

    // A sub-app as an install leaves it: manifest, bundles, raw files and its script bundle.
    private static void InstallGame(string name, int bytes)
    {
        Directory.CreateDirectory(Path.Combine(Data, name));
        Directory.CreateDirectory(Path.Combine(Data, name + "raw"));
        // The lua folder is shared by the games; creating a folder that exists does nothing, so a
        // test can install several games in turn.
        Directory.CreateDirectory(Path.Combine(Data, "lua"));
        File.WriteAllBytes(Path.Combine(Data, name, name + "_assets.unity3d"), new byte[bytes]);
        File.WriteAllBytes(Path.Combine(Data, name + "raw", "list.json"), new byte[100]);
        File.WriteAllBytes(Path.Combine(Data, "lua", "lua_" + name + ".unity3d"), new byte[50]);
        // The first three lines name the files written above. The last two name a path that climbs
        // out of the data folder and a file of the main app, which a removal must leave alone even
        // though the manifest lists them.
        File.WriteAllText(Path.Combine(Data, name + ".txt"),
            $"{name}/{name}_assets.unity3d|00\n{name}raw/list.json|00\nlua/lua_{name}.unity3d|00\n../outside/keep.txt|00\nmainapp/mainapp_home.unity3d|00\n");
    }

    /// <summary>
    /// For "toys" this writes {"subapps": {"toys": {"version": 1, "size": 4096}}}. The doubled
    /// braces are escapes of the interpolated string, and the names keep the order they were given
    /// in.
    /// </summary>
    private static void WriteGameList(params string[] names) =>
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(Data, "mainappraw")).FullName, "subapps.json"),
            "{\"subapps\": {" + string.Join(", ", names.Select(n => $"\"{n}\": {{\"version\": 1, \"size\": 4096}}")) + "}}");

    private static BookHost Book()
    {
        var book = new BookHost();
        // Set after the host is made, because a fresh host starts with empty built-in lists.
        // Naming balloon for both platforms makes it built in whichever list is read.
        AppConst.SetConfig("{\"iosLocalPro\": \"balloon\", \"androidLocalPro\": \"balloon\"}");
        return book;
    }

    [Fact]
    public void Removing_a_game_puts_it_back_to_be_downloaded_and_touches_nothing_outside_its_own_files()
    {
        using BookHost book = Book();
        InstallGame("toys", 2000);
        // What a link in its folder points to, and what the manifest names elsewhere, stay.
        string outside = Path.Combine(book.Host.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        // A recursive delete that followed this link would take keep.txt with it; removal has to
        // drop the link and leave its target.
        Directory.CreateSymbolicLink(Path.Combine(Data, "toys", "link"), outside);
        Directory.CreateDirectory(Path.Combine(Data, "mainapp"));
        File.WriteAllText(Path.Combine(Data, "mainapp", "mainapp_home.unity3d"), "home");

        // "scratch" was never installed, so Single also proves that names without files are left
        // out.
        InstalledGame game = Assert.Single(InstalledGames.List(["toys", "scratch"]));
        Assert.Equal(("toys", false), (game.Name, game.IsBuiltIn));
        // The size covers the bundle, the raw file, the script bundle and the manifest itself. The
        // 4 bytes behind the link and the 4 of the main app's file are not counted.
        Assert.Equal(2000 + 100 + 50 + new FileInfo(Path.Combine(Data, "toys.txt")).Length, game.Bytes);

        Assert.True(InstalledGames.Remove("toys"));
        Assert.False(AppUpdateAndDownloader.Instance.IsAppIsInstalled("toys"));
        Assert.False(Directory.Exists(Path.Combine(Data, "toys")));
        Assert.False(Directory.Exists(Path.Combine(Data, "toysraw")));
        Assert.False(File.Exists(Path.Combine(Data, "lua", "lua_toys.unity3d")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Equal("home", File.ReadAllText(Path.Combine(Data, "mainapp", "mainapp_home.unity3d")));
        Assert.Empty(InstalledGames.List(["toys"]));
    }

    /// <summary>
    /// The capitals check that the built-in test ignores case. The names with ".." would reach a
    /// real game's folder once the path is normalised, toys/../balloon being balloon again.
    /// </summary>
    public static TheoryData<string> Refused => ["balloon", "BALLOON", "mainapp", "../toys", "toys/../balloon", ""];

    [Theory]
    [MemberData(nameof(Refused))]
    public void Built_in_games_the_main_app_and_names_that_are_no_package_are_not_removed(string name)
    {
        using BookHost book = Book();
        // Both games are on disk, so a false for balloon comes from the refusal and not from
        // finding nothing to delete.
        InstallGame("balloon", 10);
        InstallGame("toys", 10);
        Assert.False(InstalledGames.Remove(name));
        Assert.True(AppUpdateAndDownloader.Instance.IsAppIsInstalled("balloon"));
        Assert.True(AppUpdateAndDownloader.Instance.IsAppIsInstalled("toys"));
    }

    [Fact]
    public void Downloaded_pictures_are_listed_with_their_sizes_and_removed_folder_and_all()
    {
        using BookHost book = Book();
        BookHost.InstallPicture("owl", 5);
        BookHost.InstallPicture("owl", 12);
        // This folder has no index in its name, so the list must pass over it.
        Directory.CreateDirectory(Path.Combine(Data, "Data", "owl", "stray"));
        // Measured on owl_5 but expected of owl_12 too, which holds as long as InstallPicture
        // writes the same number of bytes for both.
        long bytes = new DirectoryInfo(Path.Combine(Data, "Data", "owl", "owl_5")).EnumerateFiles().Sum(f => f.Length);

        // The order is by number: sorted as text, owl_12 would come before owl_5.
        Assert.Equal([("owl", 5, bytes), ("owl", 12, bytes)], DownloadedPictures.List().Select(p => (p.Name, p.Index, p.Bytes)));
        Assert.True(DownloadedPictures.Remove("owl", 5));
        Assert.False(DataManager.Instance.CheckIsGameDataValid("owl", 5));
        Assert.True(DataManager.Instance.CheckIsGameDataValid("owl", 12));
        Assert.Equal([12], DownloadedPictures.List().Select(p => p.Index));
    }

    [Theory]
    [InlineData("..", 1)]
    [InlineData("owl/../..", 1)]
    [InlineData("owl", -1)]
    public void A_picture_name_that_could_reach_outside_the_data_folder_removes_nothing(string name, int index)
    {
        using BookHost book = Book();
        BookHost.InstallPicture("owl", 1);
        Assert.False(DownloadedPictures.Remove(name, index));
        Assert.True(DataManager.Instance.CheckIsGameDataValid("owl", 1));
    }

    [Fact]
    public void The_storage_page_lists_pictures_then_downloaded_then_built_in_games_and_a_remove_button_removes()
    {
        using BookHost book = Book();
        // The list puts balloon first and includes scratch, which is not installed. The page must
        // move the first to the end and give the second no row.
        WriteGameList("balloon", "toys", "scratch");
        InstallGame("balloon", 10);
        // 3 x 1024 x 1024 is 3,145,728 bytes, shown as "3.0 MB" when divided by 1024 twice;
        // counted in millions it would read 3.1. The small extra files do not change the rounded
        // figure.
        InstallGame("toys", 3 * 1024 * 1024);
        BookHost.InstallPicture("owl", 5);
        UIManager ui = book.Open();
        ui.settingPage!.Show();
        book.Wait(0.7f);
        ui.settingPage.OnStorageClick();
        book.Wait(0.7f);
        StoragePage page = ui.settingPage.storagePage!;
        Assert.True(page.gameObject.activeInHierarchy);
        Assert.Equal(["owl_5", "toys", "balloon"], page.Rows.Select(r => r.name));
        Assert.Equal("3.0 MB", page.Rows[1].transform.Find("Size")!.GetComponent<Quorlen.Engine.UI.Text>()!.text);
        Assert.False(page.Rows[2].transform.Find("Remove")!.gameObject.activeSelf);
        Assert.True(page.Rows[2].transform.Find("BuiltIn")!.gameObject.activeSelf);
        // The rows start at the top of the list, where the parents' walkthrough taps them.
        Assert.Equal([(430f, 242f), (430f, 242f + StoragePage.RowStep)], page.Rows.Take(2).Select(r =>
        {
            // Rounding to whole pixels keeps small floating-point differences in the layout from
            // failing the comparison.
            Vector2 c = BookHost.CentreOf(r.transform.Find("Remove")!.gameObject);
            return (MathF.Round(c.x), MathF.Round(c.y));
        }));

        // Rows is read again after each tap, since a removal shifts the later rows up: balloon is
        // at index 2 before this tap and at 1 after it.
        book.Tap(page.Rows[1].transform.Find("Remove")!.gameObject);
        book.Wait(BookHost.Answer);
        Assert.False(AppUpdateAndDownloader.Instance.IsAppIsInstalled("toys"));
        Assert.Equal(["owl_5", "balloon"], page.Rows.Select(r => r.name));
        book.Tap(page.Rows[0].transform.Find("Remove")!.gameObject);
        book.Wait(BookHost.Answer);
        Assert.Equal(["balloon"], page.Rows.Select(r => r.name));
        Assert.False(DataManager.Instance.CheckIsGameDataValid("owl", 5));
    }

    [Fact]
    public void A_picture_removed_while_the_book_is_open_shows_the_cloud_in_its_cells_at_once()
    {
        using BookHost book = Book();
        BookHost.WriteCatalogue("4,0,0,Owls\n", "4,5,0,0,1,0,owl\n4,6,0,0,2,0,owl\n");
        BookHost.InstallPicture("owl", 5);
        BookHost.InstallPicture("owl", 6);
        // Marking picture 5 as a favourite gives it a second cell, on the favourites page, while
        // picture 6 has one.
        SQLite.Instance.SetValue(StoreTables.Favorite, StoreTables.PictureKey(4, 5), true);
        UIManager ui = book.Open();
        ui.favoritePage!.Init();
        // The argument true includes inactive objects, so cells on pages that are not showing are
        // found as well.
        PictureItem[] cells = EngineObject.FindObjectsOfType<PictureItem>(true);
        PictureItem[] removed = [.. cells.Where(c => c.m_index == 5)];
        PictureItem kept = cells.Single(c => c.m_index == 6);
        Assert.Equal(2, removed.Length);
        // The clouds start hidden because both pictures are downloaded, so one seen later must
        // come from the removal.
        Assert.All(cells, c => Assert.False(c.cloudBadge!.activeSelf));

        ui.settingPage!.Show();
        book.Wait(0.7f);
        ui.settingPage.OnStorageClick();
        book.Wait(0.7f);
        StoragePage page = ui.settingPage.storagePage!;
        book.Tap(page.Rows.Single(r => r.name == "owl_5").transform.Find("Remove")!.gameObject);
        book.Wait(BookHost.Answer);
        // These are the same cell objects found before the removal, so they must have been updated
        // in place.
        Assert.All(removed, c => Assert.True(c.cloudBadge!.activeSelf));
        Assert.False(kept.cloudBadge!.activeSelf);
    }

    [Fact]
    public void With_downloads_off_a_game_download_fails_at_once_and_the_background_fetches_nothing()
    {
        using BookHost book = Book();
        GrownUpSwitches.SetDownloads(false);
        AppUpdateAndDownloader engine = AppUpdateAndDownloader.Instance;
        string? failed = null;
        engine.OnFail = name => failed = name;
        engine.DownloadSonApp("toys", 1);
        // The two arrays run in parallel: the version at each index belongs to the name at that
        // index.
        engine.BGDDownloadSonApp(["toys"], ["1"], PackageChecks.ScriptArchives, "", "");
        // Gives a background download time to start, so that the empty name below means something.
        book.Wait(0.5f);
        Assert.Equal("toys", failed);
        Assert.Equal("", AppBackgroundDownload.Instance.getNowDownloadingApp() ?? "");
        Assert.False(engine.IsAppIsInstalled("toys"));
    }
}
