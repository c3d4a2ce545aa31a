/*
 * Drives the category pages and the home list through simulated drags and direct UIManager calls.
 * Tests that need a category go through Book, Open and Show in that order, because the catalogue
 * has to be written before the scene reads it. Two pagers nest here: each StylePageItem pages
 * through its columns, and the style page's pageView moves between categories when a drag runs off
 * either end. Waits between a gesture and its asserts let the movement come to rest.
 */
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Tests.Colouring;

public sealed class CategoryPageTests
{
    // Four pictures a category: two columns of three and one.
    private const string Categories = "1,0,0,Birds\n2,0,0,Owls\n3,0,0,Fish\n4,0,0,Cats\n";

    private static string Pictures()
    {
        var lines = new System.Text.StringBuilder();
        string[] names = ["robin", "owl", "fish", "cat"];
        for (int c = 1; c <= 4; c++)
        {
            for (int i = 1; i <= 4; i++)
            {
                // The fifth field repeats the picture index and the last takes the category's
                // name, so c = 2 and i = 3 give "2,3,0,0,3,0,owl".
                lines.Append(c).Append(',').Append(i).Append(",0,0,").Append(i).Append(",0,").Append(names[c - 1]).Append('\n');
            }
        }
        return lines.ToString();
    }

    private static BookHost Book()
    {
        var book = new BookHost();
        BookHost.WriteCatalogue(Categories, Pictures());
        return book;
    }

    /// <summary>
    /// Single throws if a category has no page or has two, so a badly built list fails here rather
    /// than in a later assert.
    /// </summary>
    private static StylePageItem Page(UIManager ui, int category) => ui.stylePage!.m_pageItemList.Single(p => p.m_index == category);

    /// <summary>
    /// Cards count from 1, matching the category numbers, hence the minus one for the child index.
    /// The wait lets the page change finish before a test reads positions or drags.
    /// </summary>
    private static void Show(BookHost book, UIManager ui, int card)
    {
        ui.OnStyleChoose(ui.content!.GetChild(card - 1).gameObject);
        book.Wait(2f);
    }

    [Fact]
    public void A_category_opens_on_its_first_column_between_the_empty_ends()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        Show(book, ui, 2);
        PageViewEx pager = Page(ui, 2).pager!;
        // Real page 0 is the leading spacer, so the two columns are pages 1 and 2 and the last
        // column is totalPage - 1.
        Assert.Equal(3, pager.totalPage);
        Assert.Equal(1, pager.currentRealPage);
        Assert.Equal(StylePageItem.SpacerName, Page(ui, 2).content!.GetChild(0).name);
        Assert.Equal("2-1", Page(ui, 2).content!.GetChild(1).GetChild(0).name);
        // The category pager rests on this category.
        Assert.Equal(-((RectTransform)Page(ui, 2).transform).anchoredPosition, ui.stylePage!.pageView!.endPosition);
        Assert.True(Page(ui, 2).gameObject.activeSelf);
        // Category 4 is two pages away from 2. The state of the direct neighbours is not asserted.
        Assert.False(Page(ui, 4).gameObject.activeSelf);
    }

    [Fact]
    public void Slow_frames_while_the_pages_are_built_still_lay_the_columns_side_by_side()
    {
        using BookHost book = Book();
        // Loading the scene directly lets the test choose the frame length: twelve frames of 0.3
        // seconds, 3.6 seconds in all.
        ContentDocument.LoadScene(File.ReadAllText(BookHost.ScenePath), "brindle");
        // Frames slower than the pause the pages give their layout.
        book.Host.RunFrames(12, 0.3f);
        UIManager ui = book.Book;
        Show(book, ui, 2);
        RectTransform columns = Page(ui, 2).content!;
        float[] x = [.. Enumerable.Range(0, columns.childCount).Select(i => ((RectTransform)columns.GetChild(i)).anchoredPosition.x)];
        // Columns that had missed their layout would share an x, so the distinct count would fall
        // below the number of children.
        Assert.Equal(x.Length, x.Distinct().Count());
        // The content moves by the opposite of a column's position to bring that column into view;
        // child 1 is the first one after the spacer.
        Assert.Equal(-((RectTransform)columns.GetChild(1)).anchoredPosition, columns.anchoredPosition);
    }

    [Fact]
    public void Dragging_past_the_last_column_carries_on_into_the_next_category_on_its_first_column()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        Show(book, ui, 2);
        book.Drag(400, 500, 150, 500, 0.1f);
        book.Wait(1f);
        Assert.Equal(2, Page(ui, 2).pager!.currentRealPage);
        // The same 250 unit drag now starts on the last column, so the category pager takes the
        // movement instead of the column pager.
        book.Drag(400, 500, 150, 500, 0.1f);
        book.Wait(1.5f);
        // The category left behind rests on its last column; the next one shows its first.
        Assert.Equal(2, Page(ui, 2).pager!.currentRealPage);
        Assert.Equal(1, Page(ui, 3).pager!.currentRealPage);
        Assert.Equal(-((RectTransform)Page(ui, 3).transform).anchoredPosition, ui.stylePage!.pageView!.endPosition);
        // endPosition tells only where the pager is bound; this shows that the move has ended as
        // well.
        Assert.False(ui.stylePage.pageView.isSettling);
        Assert.True(Page(ui, 3).gameObject.activeSelf);
        Assert.False(Page(ui, 2).gameObject.activeSelf);
    }

    [Fact]
    public void Dragging_before_the_first_column_goes_back_to_the_previous_category_on_its_last_column()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        Show(book, ui, 3);
        // A category opens on its first column, so a single drag to the right is enough to leave
        // category 3.
        book.Drag(150, 500, 400, 500, 0.1f);
        book.Wait(1.5f);
        Assert.Equal(1, Page(ui, 3).pager!.currentRealPage);
        Assert.Equal(Page(ui, 2).pager!.totalPage - 1, Page(ui, 2).pager!.currentRealPage);
        Assert.Equal(-((RectTransform)Page(ui, 2).transform).anchoredPosition, ui.stylePage!.pageView!.endPosition);
    }

    [Fact]
    public void The_decorations_show_the_artwork_of_the_category_in_view()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        Show(book, ui, 2);
        StylePageScroll pager = ui.stylePage!.pageView!;
        // The folder is the category number. Pictures 1 and 2 go to the lower decorations and 3 to
        // the first upper one.
        Assert.Equal(["UI/categoryimg/objs/2/1.png", "UI/categoryimg/objs/2/2.png"], pager.downObjs.Select(d => d.url));
        Assert.Equal("UI/categoryimg/objs/2/3.png", pager.upObjs[0].url);
        Assert.Equal(pager.m_localPositionDown[0], ((RectTransform)pager.downObjs[0].transform).anchoredPosition);

        // This drag only moves from column 1 to column 2. The next one crosses into category 3.
        book.Drag(400, 500, 150, 500, 0.1f);
        book.Wait(0.6f);
        book.Drag(400, 500, 150, 500, 0.1f);
        // Four frames catch the pager in mid-move; a longer wait would find the decorations back
        // at rest.
        book.Step(4);
        // Between two categories the decorations are out of the way.
        Assert.True(((RectTransform)pager.downObjs[0].transform).anchoredPosition.y < pager.m_localPositionDown[0].y - 50f);
        book.Wait(1.5f);
        Assert.Equal("UI/categoryimg/objs/3/1.png", pager.downObjs[0].url);
        Assert.Equal("UI/categoryimg/objs/3/3.png", pager.upObjs[0].url);
        // Precision 0 rounds both heights to whole units, which leaves room for a small remainder
        // of the animation.
        Assert.Equal(pager.m_localPositionUp[0].y, ((RectTransform)pager.upObjs[0].transform).anchoredPosition.y, 0);
    }

    [Fact]
    public void Coming_back_from_a_category_puts_the_decorations_to_rest_and_stops_their_work()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        Show(book, ui, 1);
        ui.OnStyleBackClick();
        // Input closes within the click itself, with no frame in between, and is open again once
        // the return has run.
        Assert.False(InputDispatcher.IsOpen);
        book.Wait(1.2f);
        Assert.True(InputDispatcher.IsOpen);
        Assert.False(ui.stylePage!.pageView!.m_isStart);
    }

    [Fact]
    public void A_centred_home_card_shows_its_title_upright_and_one_spacing_away_it_leans_and_fades()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        // Cards count from 0 here, as child indices, unlike the card numbers passed to Show.
        Transform Title(int card) => ui.content!.GetChild(card).Find("titleParent")!;
        Image TitleImage(int card) => Title(card).Find("title")!.GetComponent<Image>()!;
        Assert.Equal(0f, Title(0).localEulerAngles.z, 1);
        Assert.Equal(1f, TitleImage(0).color.a, 2);
        Assert.Equal(0f, TitleImage(1).color.a, 2);

        ui.scroll!.GotoPage(1, false);
        book.Step(2);
        Assert.Equal(0f, Title(1).localEulerAngles.z, 1);
        Assert.Equal(1f, TitleImage(1).color.a, 2);
        Assert.Equal(45f, Title(0).localEulerAngles.z, 1);
        Assert.Equal(0f, TitleImage(0).color.a, 2);
        // Euler angles read back between 0 and 360, so the card to the right, leaning by -45,
        // reads 315 while the one to the left reads 45.
        Assert.Equal(315f, Title(2).localEulerAngles.z, 1);
    }

    [Fact]
    public void Swiping_the_home_list_turns_to_the_next_card()
    {
        using BookHost book = Book();
        UIManager ui = book.Open();
        book.Drag(420, 480, 140, 480, 0.15f);
        book.Wait(1f);
        Assert.Equal(1, ui.scroll!.currentRealPage);
        Assert.Equal(PageType.HOMEPAGE, ui.m_showIndex);
        Assert.True(ui.m_isShowMenuBar);
    }
}
