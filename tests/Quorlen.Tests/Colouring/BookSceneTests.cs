/*
 * Opens the book scene through BookHost and checks how it comes up: six home cards named 1 to 6 in
 * child order and an inactive style page. That page's item count is compared with the catalogue's
 * keys, so building cannot wait until the page is shown.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;

namespace Quorlen.Tests.Colouring;

public sealed class BookSceneTests
{
    [Fact]
    public void The_book_opens_on_its_home_list_with_every_category_page_built_out_of_sight()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        Assert.Equal(PageType.HOMEPAGE, ui.m_showIndex);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], Enumerable.Range(0, ui.content!.childCount).Select(i => ui.content.GetChild(i).name));
        Assert.False(ui.stylePage!.gameObject.activeSelf);
        Assert.Equal(DataManager.Instance.GetCategoryKeys().Count, ui.stylePage.m_pageItemList.Count);
        Assert.DoesNotContain(book.Log.Of(LogType.Error), e => true);
        Assert.DoesNotContain(book.Log.Of(LogType.Exception), e => true);
    }
}
