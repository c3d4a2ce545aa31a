/*
 * Checks the favourites page against the two stores behind it, StoreTables.Favorite and
 * StoreTables.MyWork. Most tests write rows to a store before opening the book, since the page
 * fills its lists at load, then act through UIManager or FavoritePage and read the lists back. A
 * picture can appear both as a cell on its category page and as a cell in the liked list, so tests
 * that change a like compare the cells, the list and the store. Both lists share one scroll view,
 * whose content is swapped when the tab changes.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Tests.Colouring;

public sealed class FavoritesTests
{
    private const string Categories = "1,0,0,Birds\n2,0,0,Owls\n";
    /// <summary>
    /// Three pictures in each category, keyed by the first two fields. The fifth field runs on from
    /// 1 to 6 across both categories.
    /// </summary>
    private const string Pictures = "1,1,0,0,1,0,robin\n1,2,0,0,2,0,robin\n1,3,0,0,3,0,robin\n2,1,0,0,4,0,owl\n2,2,0,0,5,0,owl\n2,3,0,0,6,0,owl\n";

    private static BookHost Book()
    {
        var book = new BookHost();
        BookHost.WriteCatalogue(Categories, Pictures);
        return book;
    }

    /// <summary>
    /// Writes the store directly and touches no page, so it has to run before Open for the picture
    /// to be listed.
    /// </summary>
    private static void Like(int category, int index, bool liked = true) =>
        SQLite.Instance.SetValue(StoreTables.Favorite, StoreTables.PictureKey(category, index), liked);

    /// <summary>
    /// Looks only at cells on the category pages, never at those in the liked list, and throws when
    /// the picture has none.
    /// </summary>
    private static PictureItem CategoryCell(UIManager ui, int category, int index) =>
        ui.stylePage!.m_pageItemList.SelectMany(p => p.m_goList).First(c => c.m_category == category && c.m_index == index);

    /// <summary>
    /// The third value is orderIndex, the cell's place in the list counted from 1.
    /// </summary>
    private static (int, int, int)[] Listed(FavoritePage page) => [.. page.m_listLike.Select(c => (c.m_category, c.m_index, c.orderIndex))];

    /// <summary>
    /// The header takes 330 and each started row of two takes 400. Five likes fill three rows, so
    /// 330 + 3 * 400 = 1530, while one and two likes both give 730.
    /// </summary>
    [Theory]
    [InlineData(0, 330f)]
    [InlineData(1, 730f)]
    [InlineData(2, 730f)]
    [InlineData(5, 1530f)]
    public void The_list_is_as_high_as_its_rows_of_two_and_the_header(int liked, float height)
    {
        using BookHost book = Book();
        (int, int)[] pictures = [(1, 1), (1, 2), (1, 3), (2, 1), (2, 2)];
        foreach ((int c, int i) in pictures.Take(liked))
        {
            Like(c, i);
        }
        UIManager ui = book.Open();
        Assert.Equal(liked, ui.favoritePage!.m_listLike.Count);
        Assert.Equal(height, ui.favoritePage.contentLike!.rect.height);
    }

    [Fact]
    public void Liking_on_a_category_page_appends_at_the_end_and_unliking_in_the_list_removes_and_renumbers()
    {
        using BookHost book = Book();
        Like(1, 3);
        Like(2, 2);
        UIManager ui = book.Open();
        FavoritePage page = ui.favoritePage!;
        Assert.Equal([(1, 3, 1), (2, 2, 2)], Listed(page));

        // Picture 1 comes before both in the catalogue, yet a new like goes last.
        ui.OnLikeClick(CategoryCell(ui, 1, 1).gameObject);
        Assert.Equal([(1, 3, 1), (2, 2, 2), (1, 1, 3)], Listed(page));
        Assert.True(SQLite.Instance.GetValue(StoreTables.Favorite, StoreTables.PictureKey(1, 1), false));
        Assert.True(CategoryCell(ui, 1, 1).m_isFavorite);

        // Unliking through the list's own cell must also reach the separate cell on the category
        // page, which is checked below.
        ui.OnLikeClick(page.m_listLike[0].gameObject);
        Assert.Equal([(2, 2, 1), (1, 1, 2)], Listed(page));
        Assert.False(CategoryCell(ui, 1, 3).m_isFavorite);
        Assert.False(CategoryCell(ui, 1, 3).likeOn!.activeSelf);
        // The height is read after a few frames, not straight after the click. Two cards are left,
        // so one row: 330 + 400.
        book.Step(3);
        Assert.Equal(730f, page.contentLike!.rect.height);
        // One child of the card parent is not a card, hence the minus one.
        Assert.Equal(2, page.cardParentLike!.childCount - 1);
    }

    [Fact]
    public void Two_taps_on_the_like_control_of_a_picture_that_was_not_liked_leave_it_not_liked()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        ui.OnStyleChoose(ui.content!.GetChild(1).gameObject);
        book.Wait(2f);
        PictureItem cell = CategoryCell(ui, 2, 3);
        // The first tap goes through real input on the Like child, while the second calls the
        // handler directly with the cell.
        book.Tap(cell.transform.Find("Like")!.gameObject);
        book.Wait(BookHost.Answer);
        Assert.True(cell.m_isFavorite);
        Assert.True(cell.likeOn!.activeSelf);
        ui.OnLikeClick(cell.gameObject);
        Assert.False(cell.m_isFavorite);
        Assert.False(SQLite.Instance.GetValue(StoreTables.Favorite, StoreTables.PictureKey(2, 3), false));
        Assert.Empty(ui.favoritePage!.m_listLike);
    }

    [Fact]
    public void A_picture_opened_once_is_one_of_my_works_at_the_next_load_of_the_book()
    {
        using BookHost book = Book();
        book.StandInForPainting();
        BookHost.InstallPicture("owl", 2);
        UIManager ui = book.Open();
        // Nothing has been opened yet, so the entry found after the reload can come only from the
        // click below.
        Assert.Empty(ui.favoritePage!.m_listMywork);
        ui.OnPictureClick(CategoryCell(ui, 2, 2).gameObject);
        book.Wait(2.1f);
        Assert.Equal(1, book.PaintingLoads);

        ContentDocument.LoadScene(File.ReadAllText(BookHost.ScenePath), "brindle");
        book.Wait(2.5f);
        // The scene was loaded a second time, so the UIManager and its lists must be fetched
        // again; the store carries the opened picture across.
        UIManager again = book.Book;
        PictureItem work = Assert.Single(again.favoritePage!.m_listMywork);
        Assert.Equal((2, 2, "2"), (work.m_category, work.m_index, work.gameObject.name));
        Assert.Equal(730f, again.favoritePage.contentMywork!.rect.height);
    }

    [Fact]
    public void Scrolling_the_header_under_the_banner_swaps_in_the_banner_tabs_and_shows_the_menu_bar()
    {
        using BookHost book = Book();
        // Six likes make three rows, 1530 high, which gives the drag below enough list to scroll.
        foreach ((int c, int i) in new[] { (1, 1), (1, 2), (1, 3), (2, 1), (2, 2), (2, 3) })
        {
            Like(c, i);
        }
        UIManager ui = book.Open();
        ui.OnFavotitePageClick();
        book.Wait(1.5f);
        FavoritePage page = ui.favoritePage!;
        Assert.False(page.bannerLike!.activeSelf);
        book.Drag(270, 700, 270, 380, 0.6f);
        book.Wait(3f);
        Assert.True(page.bannerLike.activeSelf);
        Assert.True(page.bannerMywork!.activeSelf);
        // The tab in the list header hides while the banner shows its own, so the two are not on
        // screen together.
        Assert.False(page.m_curLikeBtn!.activeSelf);
        Assert.Equal(0.6f, page.imgMenuBar!.color.a, 2);

        // A normalized position of 1 is the top of the list, which brings the header back and
        // undoes the swap.
        page.m_scroll!.verticalNormalizedPosition = 1f;
        book.Wait(0.5f);
        Assert.False(page.bannerLike.activeSelf);
        Assert.True(page.m_curLikeBtn.activeSelf);
        Assert.Equal(0f, page.imgMenuBar.color.a, 2);
    }

    [Fact]
    public void The_my_works_tab_shows_its_own_list_with_its_own_header_and_a_second_tap_does_nothing()
    {
        using BookHost book = Book();
        SQLite.Instance.SetValue(StoreTables.MyWork, StoreTables.PictureKey(1, 2), "1");
        // Only a stored "1" counts as a work: this row holds "7" and is absent from the list
        // checked below.
        SQLite.Instance.SetValue(StoreTables.MyWork, StoreTables.PictureKey(2, 1), "7");
        Like(2, 3);
        UIManager ui = book.Open();
        ui.OnFavotitePageClick();
        book.Wait(1.5f);
        FavoritePage page = ui.favoritePage!;
        GameObject tab = page.m_curMyworkBtn!;
        page.OnMyWorkClick(tab);
        Assert.Equal(FavoritePage.Pages.MYWORK, page.m_selectedIndex);
        Assert.Same(page.contentMywork, page.m_scroll!.content);
        Assert.False(page.contentLike!.gameObject.activeSelf);
        // The current-tab fields move to the header of the list now shown. In each header child 1
        // is the like tab and child 2 the works tab, so a reference taken before the switch, such
        // as tab, is no longer the current one.
        Assert.Same(page.contentMywork!.GetChild(0).GetChild(2).gameObject, page.m_curMyworkBtn);
        Assert.Equal(FavoritePage.MyworkSelected, page.m_curMyworkBtn!.GetComponent<Quorlen.Media.DynamicAsset>()!.url);
        Assert.Equal(FavoritePage.LikeUnselected, page.m_curLikeBtn!.GetComponent<Quorlen.Media.DynamicAsset>()!.url);
        Assert.Equal([(1, 2)], page.m_listMywork.Select(c => (c.m_category, c.m_index)));
        page.OnMyWorkClick(page.m_curMyworkBtn);
        Assert.Same(page.contentMywork, page.m_scroll.content);

        page.OnLikeClick(page.m_curLikeBtn);
        Assert.Same(page.contentLike, page.m_scroll.content);
        Assert.Same(page.contentLike.GetChild(0).GetChild(1).gameObject, page.m_curLikeBtn);
        // The click flag is still allowed to be set right after the tap, and is checked only once
        // 0.2 seconds have passed.
        book.Wait(0.2f);
        Assert.False(page.m_isClickingLike);
    }
}
