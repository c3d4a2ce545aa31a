/*
 * Checks how PageViewEx picks, settles on and reorders its pages. PagerFixture builds pages one
 * view apart, numbered from zero, counts the events and feeds the touches; a test shows a start
 * page, makes a gesture and compares the page index with the content's rest position. RestFor and
 * GetChild go by sibling position, which equals the page number only until a looping pager has
 * moved a page round.
 */
using Quorlen.Colouring;
using Quorlen.Engine;

namespace Quorlen.Tests.Colouring;

public sealed class PageViewExTests
{
    private static readonly Vector2 s_centre = PagerFixture.Centre;

    /// <summary>
    /// With five pages the valid indexes are 0 to 4. Without looping, 9 stops at 4 and -2 at 0.
    /// With looping, going past one end lands on the other end and is not a remainder: 9 gives 0,
    /// where 9 modulo 5 would give 4.
    /// </summary>
    public static TheoryData<bool, int, int> Targets => new()
    {
        { false, 9, 4 },
        { false, -2, 0 },
        { true, 9, 0 },
        { true, -2, 4 },
        { false, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Going_to_a_page_out_of_range_clamps_or_wraps(bool loop, int asked, int expected)
    {
        using var pager = new PagerFixture(5, loop);
        pager.View.ShowPage(2);
        pager.View.GotoPage(asked, false);
        Assert.Equal(expected, pager.View.currentRealPage);
        Assert.Equal(pager.RestFor(expected), pager.View.content!.anchoredPosition);
    }

    public static TheoryData<bool, float, int, Vector2> Flicks => new()
    {
        // A 0.1 s swipe of 60 units: to the right turns back, to the left turns on.
        { false, 60f, 1, Vector2.zero },
        { false, -60f, 3, Vector2.one },
        // Too short to be a flick, too short to be a slow drag: back to the page it left.
        { false, 40f, 2, Vector2.one },
        // A vertical view: a swipe up turns on, down turns back; both report (1, 1).
        { true, 60f, 3, Vector2.one },
        { true, -60f, 1, Vector2.one },
    };

    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_quick_swipe_turns_the_page_its_way_and_says_which(bool vertical, float travel, int page, Vector2 reported)
    {
        using var pager = new PagerFixture(5, vertical: vertical);
        pager.View.ShowPage(2);
        Vector2 to = s_centre + (vertical ? new Vector2(0f, travel) : new Vector2(travel, 0f));
        pager.Drag(s_centre, to, 0.1f);
        pager.Settle();
        Assert.Equal(page, pager.View.currentRealPage);
        // Comparing with a list of one also proves that a swipe reports its end exactly once.
        Assert.Equal([reported], pager.EndDrags);
        Assert.Equal(pager.RestFor(page), pager.View.content!.anchoredPosition);
    }

    /// <summary>
    /// The view is 540 wide, so the limit is 270 units: 0.4 is 216 and stays on page 2, 0.6 is 324
    /// and turns. The drag lasts a full second so that it does not count as a flick.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 2)]
    [InlineData(0.6f, 1)]
    [InlineData(-0.6f, 3)]
    public void A_slow_drag_turns_the_page_only_past_half_the_view(float fraction, int page)
    {
        using var pager = new PagerFixture(5);
        pager.View.ShowPage(2);
        pager.Drag(s_centre, s_centre + new Vector2(fraction * PagerFixture.Size.x, 0f), 1f);
        pager.Settle();
        Assert.Equal(page, pager.View.currentRealPage);
        Assert.Equal(pager.RestFor(page), pager.View.content!.anchoredPosition);
        // A page change jumps; staying settles back and says so when it arrives.
        Assert.Equal(page == 2, pager.ScrollOvers > 0);
    }

    [Fact]
    public void Next_page_on_the_last_page_of_a_pager_that_does_not_loop_changes_and_fires_nothing()
    {
        using var pager = new PagerFixture(5);
        // The counts are taken after ShowPage, so that events from reaching the last page are not
        // blamed on NextPage.
        pager.View.ShowPage(4);
        (int changes, int nexts) = (pager.PageChanges, pager.NextEvents);
        pager.View.NextPage();
        Assert.Equal(4, pager.View.currentRealPage);
        Assert.Equal((changes, nexts), (pager.PageChanges, pager.NextEvents));
        Assert.False(pager.View.HasNextPage());
        Assert.True(pager.View.HasPrevPage());
    }

    [Fact]
    public void A_second_finger_during_a_drag_is_ignored()
    {
        using var pager = new PagerFixture(5);
        pager.View.ShowPage(2);
        // The first finger stays down 100 units left of the centre, so the drag is still open when
        // the second touch lands.
        pager.Drag(s_centre, s_centre + new Vector2(-100f, 0f), 0.3f, release: false);
        Vector2 before = pager.View.content!.anchoredPosition;
        pager.Feed.BeginTouch(1, new Vector2(100f, 200f));
        pager.Step();
        // Ten more moves reach 300 units left of the centre, far enough to show any movement, yet
        // the content must stay where it was.
        for (int i = 1; i <= 10; i++)
        {
            pager.MoveTo(s_centre + new Vector2(-100f - (20f * i), 0f));
        }
        Assert.Equal(before, pager.View.content.anchoredPosition);
    }

    /// <summary>
    /// Spacing is the distance between neighbouring pages, so a single page has none. totalPage
    /// holds the last index, not the count: five pages give 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 540f)]
    [InlineData(5, 540f)]
    public void The_spacing_of_the_pages_is_zero_with_a_single_page(int pages, float spacing)
    {
        using var pager = new PagerFixture(pages);
        Assert.Equal(new Vector2(spacing, 0f), pager.View.childPosDelta);
        Assert.Equal(pages - 1, pager.View.totalPage);
    }

    [Fact]
    public void Dragging_left_on_the_last_page_of_a_looping_pager_brings_the_first_pages_round_after_it()
    {
        using var pager = new PagerFixture(3, loop: true);
        pager.View.ShowPage(2);
        pager.Drag(s_centre, s_centre + new Vector2(-150f, 0f), 0.5f, release: false);
        // A page goes round while the last one is within a page of the centre: two of three here.
        Assert.Equal(["Page2", "Page0", "Page1"], pager.Order());
        // The item keeps its own page number when its sibling position changes: page 0 now stands
        // second.
        Assert.Equal(0, pager.Content.GetChild(1).GetComponent<PageItem>()!.index);
        // Three pages span 1620 units. Page 0 moves from 270 to 1890 and page 1 from 810 to 2430,
        // which continues the row after page 2 at 1350.
        Assert.Equal(1890f, ((RectTransform)pager.Content.GetChild(1)).anchoredPosition.x);
        Assert.Equal(2430f, ((RectTransform)pager.Content.GetChild(2)).anchoredPosition.x);
        pager.Release();
    }

    [Fact]
    public void A_wrap_step_without_a_drag_moves_the_far_page_over()
    {
        using var pager = new PagerFixture(3, loop: true);
        pager.View.CheckLoopEx(false);
        Assert.Equal(["Page2", "Page0", "Page1"], pager.Order());
        // Page 2 goes from 1350 to 1350 - 1620 = -270, one page before page 0 at 270.
        Assert.Equal(-270f, ((RectTransform)pager.Content.GetChild(0)).anchoredPosition.x);
        // The current position is unchanged, so the page found there is now page 2.
        Assert.Equal(0, pager.View.currentRealPage);
        Assert.Equal(2, pager.View.currentPage);
    }

    [Fact]
    public void The_wheel_does_not_turn_pages_and_focus_loss_ends_a_drag()
    {
        using var pager = new PagerFixture(5);
        pager.View.ShowPage(2);
        pager.Feed.MoveMouse(s_centre);
        pager.Feed.Scroll(new Vector2(0f, -5f));
        pager.Step(3);
        Assert.Equal(pager.RestFor(2), pager.View.content!.anchoredPosition);

        // The drag covers 378 units, more than half the view, and the finger is still down. Losing
        // focus must therefore act as a release and turn to page 1, with one end reported.
        pager.Drag(s_centre, s_centre + new Vector2(0.7f * 540f, 0f), 1f, release: false);
        pager.Host.Host.SetFocus(false);
        pager.Step();
        Assert.False(pager.View.isDragging);
        Assert.Equal(1, pager.View.currentRealPage);
        Assert.Single(pager.EndDrags);
    }
}
