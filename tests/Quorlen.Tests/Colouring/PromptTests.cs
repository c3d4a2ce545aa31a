/*
 * Checks the pop-ups UIManager lays over the book, and its choice of border colours and music. The
 * rating state is kept in a store table named after the app version, while the coloured-picture
 * counter and the new-version flag are static on UIManager and outlast a reload of the scene.
 * Tests call CheckRateUs directly in place of a return to the book, count the live
 * LikeGameController objects, and clear them before the next count.
 */
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Platform;

namespace Quorlen.Tests.Colouring;

public sealed class PromptTests
{
    /// <summary>
    /// Dots turn into the word "dot", so 2.1.0 gives 2dot1dot0. A plain dot in an unquoted SQL name
    /// would separate schema from table.
    /// </summary>
    [Theory]
    [InlineData("2.1.0", "brindleversioninfo2dot1dot0")]
    [InlineData("3.0", "brindleversioninfo3dot0")]
    [InlineData("1.10.2", "brindleversioninfo1dot10dot2")]
    public void The_rating_state_lives_in_a_table_of_the_app_version(string version, string table)
    {
        using var host = new TestHost(new EngineHostOptions { Version = version });
        Assert.Equal(table, UIManager.VersionTable());
    }

    private static int LikePrompts() => EngineObject.FindObjectsOfType<LikeGameController>().Length;

    private static void ClosePrompts()
    {
        foreach (LikeGameController prompt in EngineObject.FindObjectsOfType<LikeGameController>())
        {
            // Immediate destruction matters: a deferred one would leave the prompt to be counted
            // again within the same frame.
            EngineObject.DestroyImmediate(prompt.gameObject);
        }
    }

    [Fact]
    public void The_like_prompt_comes_on_the_first_return_of_a_version_then_on_every_fifth_coloured_picture()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        // The first load of the book in a run never prompts.
        book.Wait(2f);
        Assert.False(UIManager.m_isFirstComeIn);
        Assert.Equal(0, LikePrompts());

        // The first check in this version prompts without any coloured picture, and records that
        // in the version's table so it happens once.
        ui.CheckRateUs();
        Assert.Equal(1, LikePrompts());
        Assert.Equal("1", SQLite.Instance.GetValue(UIManager.VersionTable(), StoreTables.IsFirstRateUs, "0"));
        ClosePrompts();

        var prompted = new List<int>();
        for (int coloured = 1; coloured <= 10; coloured++)
        {
            // needShowSmile marks a newly coloured picture. CheckRateUs clears it and raises the
            // counter, so it must be set again on every round.
            DataManager.Instance.needShowSmile = true;
            ui.CheckRateUs();
            Assert.False(DataManager.Instance.needShowSmile);
            if (LikePrompts() > 0)
            {
                prompted.Add(coloured);
                ClosePrompts();
            }
        }
        // The prompt comes when the counter reaches a multiple of five: 1 to 4 stay quiet, 5
        // prompts, 6 to 9 stay quiet, 10 prompts.
        Assert.Equal([5, 10], prompted);

        // Without a coloured picture nothing counts.
        ui.CheckRateUs();
        Assert.Equal(10, UIManager.m_ColoredCounter);
    }

    [Fact]
    public void A_new_version_of_the_app_starts_its_rating_afresh_and_a_rated_one_never_prompts()
    {
        // Both hosts share this folder, so the second sees what the first stored; the random name
        // keeps parallel runs apart.
        string data = Path.Combine(Path.GetTempPath(), "quorlen-tests", "rating-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var book = new BookHost(persistent: data, version: "3.0"))
            {
                UIManager ui = book.Open();
                ui.CheckRateUs();
                Assert.Equal(1, LikePrompts());
                ClosePrompts();
                ui.CheckRateUs();
                Assert.Equal(0, LikePrompts());
            }
            using (var book = new BookHost(persistent: data, version: "3.1"))
            {
                UIManager ui = book.Open();
                ui.CheckRateUs();
                // Version 3.1 has its own table, so the first-return prompt already used up in 3.0
                // comes once more.
                Assert.Equal(1, LikePrompts());
                ClosePrompts();
                // Once rated, neither prompt shows in this version.
                SQLite.Instance.SetValue(UIManager.VersionTable(), StoreTables.IsRateUs, "1");
                // Putting this back to "0" makes the first-return prompt due again, so only the
                // rated flag can be what holds it back.
                SQLite.Instance.SetValue(UIManager.VersionTable(), StoreTables.IsFirstRateUs, "0");
                ui.CheckRateUs();
                Assert.Equal(0, LikePrompts());
                ui.ShowRateUs();
                Assert.Null(GameObject.Find("RateUs"));
            }
        }
        finally
        {
            // Runs after both hosts are disposed, also when an assertion fails, and removes the
            // folder with its contents.
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_like_prompt_stretches_over_the_screen_and_its_thumb_asks_a_grown_up_before_the_rating()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        ui.ShowLikeGame();
        LikeGameController prompt = Assert.Single(EngineObject.FindObjectsOfType<LikeGameController>());
        var rect = (RectTransform)prompt.transform;
        Assert.Same(ui.canvas!.transform, rect.parent);
        // Zero offsets put the corners of the rectangle exactly on its anchors, with no margin
        // left.
        Assert.Equal((Vector2.zero, Vector2.zero), (rect.offsetMin, rect.offsetMax));

        prompt.OnLikeClick();
        book.Step();
        ParentGatesPage gate = Assert.Single(EngineObject.FindObjectsOfType<ParentGatesPage>());
        book.Wait(0.6f);
        // The answer is taken from the object's name, so a bare object named after the sum serves
        // as the right button.
        gate.OnAnswerClick(new GameObject(gate.m_result.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        book.Wait(0.6f);
        Assert.NotNull(GameObject.Find("RateUs"));
        Assert.Equal(0, LikePrompts());
    }

    [Fact]
    public void The_new_version_pop_up_shows_once_in_a_run_however_often_the_notice_comes()
    {
        using var book = new BookHost();
        book.Open();
        for (int i = 0; i < 3; i++)
        {
            PluginManager.Instance.OnNeedUpgradeVersion("true");
            book.Step();
        }
        // A "false" notice neither adds a pop-up nor takes away the one on screen.
        PluginManager.Instance.OnNeedUpgradeVersion("false");
        book.Step();
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(), c => c.gameObject.name == "NewVersion");
        // This static flag is what must survive the scene load below, where a fresh UIManager
        // could otherwise show the pop-up again.
        Assert.True(UIManager.m_isNewverShown);
        // The book loaded again in the same run does not show it again.
        ContentDocument.LoadScene(File.ReadAllText(BookHost.ScenePath), "brindle");
        book.Wait(2.5f);
        PluginManager.Instance.OnNeedUpgradeVersion("true");
        book.Step();
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(), c => c.gameObject.name == "NewVersion");
    }

    /// <summary>
    /// 1536 by 2048 and 1080 by 1440 both have a ratio of 0.75 and match width or height; 540 by
    /// 960 is 0.5625 and expands.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight)]
    [InlineData(540, 960, CanvasScaler.ScreenMatchMode.Expand)]
    [InlineData(1080, 1440, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight)]
    public void The_no_network_pop_up_expands_except_at_three_to_four(int width, int height, CanvasScaler.ScreenMatchMode mode)
    {
        using var book = new BookHost(width: width, height: height);
        UIManager ui = book.Open();
        ui.ShowNetworkPop();
        GameObject popup = Assert.Single(EngineObject.FindObjectsOfType<PopupClose>()).gameObject;
        Assert.Equal("NoInternet", popup.name);
        Assert.Equal(mode, popup.GetComponent<CanvasScaler>()!.screenMatchMode);
        Assert.Same(Camera.main, popup.GetComponent<Canvas>()!.worldCamera);
        Transform panel = popup.transform.GetChild(0);
        // The panel starts one SlideDistance below its place and has slid to zero within 0.6
        // seconds.
        Assert.Equal(-UIManager.SlideDistance, panel.localPosition.y, 1);
        book.Wait(0.6f);
        Assert.Equal(0f, panel.localPosition.y, 1);
        popup.GetComponent<PopupClose>()!.OnCloseClick();
        book.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<PopupClose>());
    }

    /// <summary>
    /// From zero up the colour follows the remainder by four: 0 blue, 1 red, 2 yellow, 3 purple, so
    /// 6 is yellow and 7 purple. Negative indices stand outside the cycle: -3 and -1 both give red.
    /// </summary>
    [Theory]
    [InlineData(-3, "red")]
    [InlineData(-1, "red")]
    [InlineData(0, "blue")]
    [InlineData(1, "red")]
    [InlineData(6, "yellow")]
    [InlineData(7, "purple")]
    [InlineData(8, "blue")]
    public void Borders_and_labels_cycle_through_four_colours(int i, string colour)
    {
        Assert.Equal("UI/categoryimg/categoryborder/" + colour + ".png", UIManager.GetBorderPath(i));
        Assert.Equal("UI/V10/pic/pictures/label_home_new_" + colour + ".png", UIManager.GetStylePath(i));
    }

    [Fact]
    public void The_book_music_is_either_tune()
    {
        using var book = new BookHost();
        UIManager ui = book.Open();
        var seen = new HashSet<string>();
        // The tune can differ from call to call, so many draws are needed to see both. They are
        // sorted afterwards because a HashSet promises no order.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(ui.GetBgMusic());
        }
        Assert.Equal(["BGM1", "BGM2"], seen.Order());
    }
}
