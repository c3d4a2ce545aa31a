using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;

namespace Quorlen.Tests.Colouring;

/// <summary>The daily play-time limit, its break screen and the gate that lifts it, all on the simulated clock.</summary>
public sealed class PlayTimeTests
{
    private static readonly DateTime s_monday = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    private static PlayTimeKeeper Keeper(BookHost book, Func<DateTime> now)
    {
        PlayTimeKeeper keeper = PlayTimeKeeper.Instance;
        keeper.LocalNow = now;
        keeper.Reload();
        book.Step();
        return keeper;
    }

    // Simulated minutes in quarter-second frames (the keeper counts at most a second a frame).
    private static void PlayMinutes(BookHost book, double minutes) => book.Host.RunFrames((int)Math.Round(minutes * 240), 0.25f);

    private static void PassGate(BookHost book, ParentGatesPage gate)
    {
        book.Wait(0.7f);
        book.Tap(gate.answerButtons.First(b => b.name == gate.m_result.ToString(CultureInfo.InvariantCulture)));
        book.Wait(BookHost.Answer + 0.7f);
    }

    [Fact]
    public void The_break_comes_at_the_limit_covers_the_pointer_and_a_grown_up_lifts_it_for_the_rest_of_the_day()
    {
        using var book = new BookHost();
        book.Open();
        GrownUpSettings.PlayLimitMinutes = 15;
        PlayTimeKeeper keeper = Keeper(book, () => s_monday);

        PlayMinutes(book, 14.9);
        Assert.False(keeper.IsOnBreak);
        PlayMinutes(book, 0.2);
        BreakScreen screen = Assert.IsType<BreakScreen>(keeper.BreakScreen);
        Assert.True(Input.pointerForInterfaceOnly);
        // What is under the break sees no press; the break's own buttons still answer.
        book.Feed.SetMouseButton(0, true);
        book.Step();
        Assert.False(Input.GetMouseButton(0));
        book.Feed.SetMouseButton(0, false);
        book.Step();
        // The count stopped with the break, and was written.
        double atBreak = keeper.PlayedSeconds;
        Assert.InRange(atBreak, 900, 901);
        Assert.Equal(atBreak, GrownUpSettings.PlayedSeconds("2026-03-02"), 1);
        PlayMinutes(book, 1);
        Assert.Equal(atBreak, keeper.PlayedSeconds, 3);

        // A tap on the sky only makes the moon wiggle; a wrong answer keeps the gate and the break.
        book.Tap(270, 700);
        book.Wait(BookHost.Answer);
        Assert.True(keeper.IsOnBreak);
        book.Tap(book.Find("BreakTime/GrownUp"));
        book.Wait(BookHost.Answer);
        ParentGatesPage gate = Assert.IsType<ParentGatesPage>(screen.Gate);
        book.Wait(0.7f);
        book.Tap(gate.answerButtons.First(b => b.name != gate.m_result.ToString(CultureInfo.InvariantCulture)));
        book.Wait(BookHost.Answer + 0.7f);
        Assert.True(keeper.IsOnBreak);

        PassGate(book, gate);
        Assert.False(keeper.IsOnBreak);
        Assert.False(Input.pointerForInterfaceOnly);
        Assert.True(GrownUpSettings.BreakDismissed("2026-03-02"));
        PlayMinutes(book, 30);
        Assert.False(keeper.IsOnBreak);
        Assert.True(keeper.PlayedSeconds > 900 + (29 * 60));
    }

    [Fact]
    public void Play_survives_a_restart_and_a_new_local_day_starts_fresh_with_the_break_lifted()
    {
        using var book = new BookHost();
        book.Open();
        DateTime now = s_monday.AddHours(14.9);
        GrownUpSettings.PlayLimitMinutes = 30;
        PlayTimeKeeper keeper = Keeper(book, () => now);
        PlayMinutes(book, 10);
        EngineObject.DestroyImmediate(keeper.gameObject);
        Assert.InRange(GrownUpSettings.PlayedSeconds("2026-03-02"), 599, 601);

        // The next start takes up the day where it was.
        keeper = Keeper(book, () => now);
        Assert.InRange(keeper.PlayedSeconds, 599, 601);
        PlayMinutes(book, 20.1);
        Assert.True(keeper.IsOnBreak);

        // Past midnight: nothing played yet today, and no break.
        now = s_monday.AddDays(1).AddMinutes(1);
        book.Step();
        Assert.False(keeper.IsOnBreak);
        Assert.False(Input.pointerForInterfaceOnly);
        Assert.Equal("2026-03-03", keeper.Day);
        Assert.InRange(keeper.PlayedSeconds, 0, 1);
        Assert.Equal(0, GrownUpSettings.PlayedSeconds("2026-03-02") == 0 ? 1 : 0);
    }

    [Fact]
    public void No_break_comes_over_the_settings_page_and_a_new_limit_replaces_todays_play_on()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        PlayTimeKeeper keeper = Keeper(book, () => s_monday);
        SettingPage page = ui.settingPage!;
        page.Show();
        book.Wait(0.7f);

        // Off, 15, 30, 60, off again: the label follows.
        Assert.Equal("off", page.txtPlayLimit!.text);
        int[] seen = new int[4];
        for (int k = 0; k < 4; k++)
        {
            page.OnPlayLimitClick();
            seen[k] = GrownUpSettings.PlayLimitMinutes;
        }
        Assert.Equal([15, 30, 60, 0], seen);
        page.OnPlayLimitClick();
        Assert.Equal("15 min (15 left)", page.txtPlayLimit.text);

        // A grown-up on the settings page: the time does not count and no break covers it.
        PlayMinutes(book, 20);
        Assert.False(keeper.IsOnBreak);
        Assert.InRange(keeper.PlayedSeconds, 0, 2);

        page.Hide();
        book.Wait(0.7f);
        PlayMinutes(book, 15.1);
        Assert.True(keeper.IsOnBreak);
        keeper.Dismiss();
        Assert.True(GrownUpSettings.BreakDismissed(keeper.Day));

        // Choosing a limit again is a fresh decision: the break may come back today.
        page.Show();
        book.Wait(0.7f);
        page.OnPlayLimitClick();
        Assert.False(GrownUpSettings.BreakDismissed(keeper.Day));
        page.Hide();
        book.Wait(0.7f);
        PlayMinutes(book, 0.2);
        Assert.False(keeper.IsOnBreak);
        PlayMinutes(book, 15);
        Assert.True(keeper.IsOnBreak);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("45", 0)]
    [InlineData("-15", 0)]
    [InlineData("30", 30)]
    [InlineData("soon", 0)]
    public void Only_the_offered_limits_count(string stored, int minutes)
    {
        using var book = new BookHost();
        SQLite.Instance.SetValue(StoreTables.Brindle, StoreTables.PlayLimitMinutes, stored);
        Assert.Equal(minutes, GrownUpSettings.PlayLimitMinutes);
        Assert.Throws<ArgumentOutOfRangeException>(() => GrownUpSettings.PlayLimitMinutes = 45);
    }
}
