/*
 * Drives the board's toast and alert queues by hand through Advance, so no real time passes.
 * Toasts expire one after another with the time advanced, while alerts ignore time and wait for
 * DismissAlert.
 */
namespace Quorlen.Engine.Raylib.Tests;

public class NoticeBoardTests
{
    [Fact]
    public void A_toast_stays_two_seconds_fades_and_the_next_one_follows()
    {
        var board = new NoticeBoard();
        board.ShowToast("one");
        board.ShowToast("two");
        board.Advance(1.9);
        Assert.Equal(("one", 1f), board.CurrentToast);
        // The total is now 2.25 seconds, a quarter of a second into the fade, and alpha 0.5 means
        // the fade lasts half a second.
        board.Advance(0.35);
        Assert.Equal("one", board.CurrentToast!.Value.Text);
        Assert.Equal(0.5f, board.CurrentToast!.Value.Alpha, 3);
        board.Advance(0.3);
        Assert.Equal("two", board.CurrentToast!.Value.Text);
        board.Advance(NoticeBoard.ToastSeconds + NoticeBoard.FadeSeconds);
        Assert.Null(board.CurrentToast);
        board.ShowToast("three");
        Assert.Equal(("three", 1f), board.CurrentToast);
    }

    [Fact]
    public void Alerts_hold_the_app_until_each_is_dismissed()
    {
        var board = new NoticeBoard();
        Assert.False(board.IsModal);
        board.ShowAlert("Download Successed.");
        board.ShowAlert("second");
        board.Advance(60);
        Assert.True(board.IsModal);
        Assert.Equal("Download Successed.", board.CurrentAlert);
        board.DismissAlert();
        Assert.Equal("second", board.CurrentAlert);
        board.DismissAlert();
        // One dismissal more than there are alerts, which must do nothing on an empty queue.
        board.DismissAlert();
        Assert.False(board.IsModal);
        Assert.Null(board.CurrentAlert);
    }
}
