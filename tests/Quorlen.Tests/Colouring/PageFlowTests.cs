/*
 * Checks how UIManager moves between the home, category, favourites and settings pages. Each test
 * opens a fresh BookHost, sends requests through the controller's handlers or by taps, waits for
 * the animation, then compares page indexes, active objects and button scales. The overlap test
 * shares s_requests, Reach and State: it records what one request leaves behind, then demands the
 * same result when a second request arrives during the first. Waits matter, because a request sent
 * while m_isPlayingAnim is set has no effect.
 */
using Quorlen.Colouring;
using Quorlen.Engine;

namespace Quorlen.Tests.Colouring;

public sealed class PageFlowTests
{
    /// <summary>
    /// The keys are the words used in Overlaps and Reach, so a new row there needs an entry here or
    /// the lookup throws. Each action only starts a page change; the caller has to wait for it to
    /// end.
    /// </summary>
    private static readonly Dictionary<string, Action<UIManager>> s_requests = new()
    {
        ["card"] = ui => ui.OnStyleChoose(ui.content!.GetChild(1).gameObject),
        ["styleBack"] = ui => ui.OnStyleBackClick(),
        ["favorites"] = ui => ui.OnFavotitePageClick(),
        ["favoritesBack"] = ui => ui.OnFavotiteBackClick(),
        ["settings"] = ui => ui.OnSettingClick(),
    };

    // What a page change leaves behind: pages, buttons and the controller's fields.
    private static string State(UIManager ui) => string.Join(",",
        ui.m_showIndex, ui.m_lastIndex, ui.m_styleIndex,
        ui.stylePage!.gameObject.activeSelf, ui.favoritePage!.gameObject.activeSelf, ui.settingPage!.gameObject.activeSelf,
        ui.btnMenu!.activeSelf, ui.btnBack!.activeSelf, ui.btnBackFavorite!.activeSelf, ui.goHomePage!.activeSelf);

    // The page the first request starts from.
    private static void Reach(UIManager ui, BookHost book, string start)
    {
        // Any other start, "home" included, leaves the book as Open left it. The two seconds let
        // the change finish, or the request under test would itself be ignored.
        if (start == "category")
        {
            s_requests["card"](ui);
            book.Wait(2f);
        }
        else if (start == "favorites")
        {
            s_requests["favorites"](ui);
            book.Wait(2f);
        }
    }

    /// <summary>
    /// Each row gives the start page, the request that runs and the one that interrupts it. Rows
    /// cover the same request twice, the way back during the way in, and a request for a different
    /// page.
    /// </summary>
    public static TheoryData<string, string, string> Overlaps => new()
    {
        { "home", "card", "card" },
        { "home", "card", "favorites" },
        { "home", "card", "settings" },
        { "category", "styleBack", "card" },
        { "category", "styleBack", "favorites" },
        { "home", "favorites", "favoritesBack" },
        { "category", "favorites", "styleBack" },
        { "favorites", "favoritesBack", "favorites" },
        { "home", "settings", "settings" },
        { "home", "settings", "card" },
    };

    /// <summary>
    /// The expected state is not written down but measured: the first book runs the first request
    /// alone, the second book runs it with an interruption, and both must end in the same state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_request_while_a_page_change_runs_is_ignored(string start, string first, string second)
    {
        string alone;
        using (var book = new BookHost())
        {
            UIManager ui = book.Open();
            Reach(ui, book, start);
            s_requests[first](ui);
            book.Wait(2.5f);
            alone = State(ui);
        }
        // A new book is needed because the first run has already changed pages. Both runs must
        // start alike for the two states to be comparable.
        using (var book = new BookHost())
        {
            UIManager ui = book.Open();
            Reach(ui, book, start);
            s_requests[first](ui);
            // At 0.2 s the change must still be running, which the next assertion proves. If
            // animations became shorter than this, the second request would no longer overlap and
            // the test would fail here.
            book.Wait(0.2f);
            Assert.True(ui.m_isPlayingAnim);
            s_requests[second](ui);
            book.Wait(2.5f);
            Assert.False(ui.m_isPlayingAnim);
            Assert.Equal(alone, State(ui));
        }
    }

    [Fact]
    public void Choosing_a_card_shows_its_category_and_back_returns_to_the_list()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ui.OnStyleChoose(ui.content!.GetChild(2).gameObject);
        book.Wait(2f);
        // Cards are counted from zero but categories from one, so child 2 gives style index 3.
        Assert.Equal((PageType.STYLEPAGE, PageType.HOMEPAGE, 3), (ui.m_showIndex, ui.m_lastIndex, ui.m_styleIndex));
        Assert.True(ui.stylePage!.gameObject.activeSelf);
        Assert.Equal(0f, ui.stylePage.transform.localPosition.y, 2);
        Assert.Equal((true, false), (ui.btnBack!.activeSelf, ui.btnMenu!.activeSelf));
        Assert.Equal(Vector3.one, ui.btnBack.transform.localScale);

        ui.OnStyleBackClick();
        // The style index is cleared at the request itself, before the animation has run, while
        // the page indexes are checked only after the wait.
        Assert.Equal(0, ui.m_styleIndex);
        book.Wait(1.6f);
        Assert.Equal((PageType.HOMEPAGE, PageType.STYLEPAGE), (ui.m_showIndex, ui.m_lastIndex));
        Assert.False(ui.stylePage.gameObject.activeSelf);
        Assert.Equal((false, true), (ui.btnBack.activeSelf, ui.btnMenu.activeSelf));
        Assert.Equal(Vector3.one, ui.btnMenu.transform.localScale);
    }

    /// <summary>
    /// The two rows differ in the button that must come back: the menu button on the home page, the
    /// back button on a category.
    /// </summary>
    [Theory]
    [InlineData("home", PageType.HOMEPAGE, false, true)]
    [InlineData("category", PageType.STYLEPAGE, true, false)]
    public void Back_from_the_favourites_returns_to_the_page_it_was_opened_from_with_its_button(string start, PageType page, bool back, bool menu)
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        Reach(ui, book, start);
        ui.OnFavotitePageClick();
        book.Wait(2f);
        Assert.Equal(PageType.FAVORITEPAGE, ui.m_showIndex);
        Assert.False(ui.goHomePage!.activeSelf);
        Assert.Equal((false, false, true), (ui.btnBack!.activeSelf, ui.btnMenu!.activeSelf, ui.btnBackFavorite!.activeSelf));

        ui.OnFavotiteBackClick();
        book.Wait(1.2f);
        // The last index is STYLEPAGE after both ways back, even for the row that started at home,
        // so it cannot be read here as the page just left.
        Assert.Equal((page, PageType.STYLEPAGE), (ui.m_showIndex, ui.m_lastIndex));
        Assert.True(ui.goHomePage.activeSelf);
        Assert.False(ui.favoritePage!.gameObject.activeSelf);
        Assert.Equal((back, menu, false), (ui.btnBack.activeSelf, ui.btnMenu.activeSelf, ui.btnBackFavorite.activeSelf));
        // Being active is not enough: the button must also have grown back to full scale by the
        // end of the change.
        Assert.Equal(Vector3.one, (back ? ui.btnBack : ui.btnMenu).transform.localScale);
    }

    /// <summary>
    /// One handler serves both ways: the first call opens the settings over the home page and the
    /// second, sent once the first has finished, closes them.
    /// </summary>
    [Fact]
    public void The_settings_toggle_opens_and_closes_the_settings_page()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ui.OnSettingClick();
        book.Wait(1f);
        Assert.Equal((PageType.SETTINGPAGE, PageType.HOMEPAGE), (ui.m_showIndex, ui.m_lastIndex));
        Assert.True(ui.settingPage!.gameObject.activeSelf);
        Assert.Equal(0f, ui.settingPage.transform.localPosition.y, 2);
        ui.OnSettingClick();
        book.Wait(1f);
        Assert.Equal((PageType.HOMEPAGE, PageType.SETTINGPAGE), (ui.m_showIndex, ui.m_lastIndex));
        Assert.False(ui.settingPage.gameObject.activeSelf);
        Assert.Equal(Vector3.one, ui.btnMenu!.transform.localScale);
    }

    /// <summary>
    /// OnStyleChoose reads the category from the name of the card. A name that does not parse must
    /// start no animation, since a flag left set would block later requests.
    /// </summary>
    [Fact]
    public void A_card_whose_name_is_not_a_number_cannot_be_chosen()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        GameObject card = ui.content!.GetChild(0).gameObject;
        card.name = "Animals";
        ui.OnStyleChoose(card);
        book.Wait(1.5f);
        Assert.Equal(PageType.HOMEPAGE, ui.m_showIndex);
        Assert.False(ui.m_isPlayingAnim);
    }

    /// <summary>
    /// The taps go through the input path instead of calling the handlers, so this also fails when
    /// a button is covered or not wired to its handler.
    /// </summary>
    [Fact]
    public void Tapping_the_book_s_own_buttons_goes_through_the_pages()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        book.Tap(ui.content!.GetChild(0).gameObject);
        book.Wait(2f);
        Assert.Equal((PageType.STYLEPAGE, 1), (ui.m_showIndex, ui.m_styleIndex));
        book.Tap(ui.btnBack!);
        book.Wait(2f);
        Assert.Equal(PageType.HOMEPAGE, ui.m_showIndex);
        book.Tap(book.Find("root/Canvas/HomePage/BtnFavorite"));
        book.Wait(2f);
        Assert.Equal(PageType.FAVORITEPAGE, ui.m_showIndex);
        book.Tap(ui.btnBackFavorite!);
        book.Wait(2f);
        Assert.Equal(PageType.HOMEPAGE, ui.m_showIndex);
    }
}
