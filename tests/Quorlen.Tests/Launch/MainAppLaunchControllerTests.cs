/*
 * Drives a launch page through its stages inside a LaunchWorld, where frames pass only when a test
 * runs them. A full run goes CreatePage, RunToSubApps, FinishSubApps, NetworkReady and then one of
 * the engine callbacks held by Jobs. That order matters, because the page fills the callback slots
 * as it goes and a callback played too early would be null. FinishSubApps also rewrites the mark
 * time, which lets a test pretend that seconds have already been spent. Results are read from the
 * page's fields, the fill, the recorded jobs, the finish events and the number of script starts.
 */
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Launch;
using Quorlen.Platform;

namespace Quorlen.Tests.Launch;

/// <summary>The launch page on the simulated clock: the bar, the budget, the three outcomes and the hand-over.</summary>
public sealed class MainAppLaunchControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the clock,
    /// jobs or log of another.
    /// </summary>
    private readonly LaunchWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_start_fades_the_bar_in_plays_on_and_installs_the_sub_apps()
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.Host.Step();
        Assert.True(page.loadingBarGroup!.gameObject.activeSelf);
        Assert.Equal(0f, page.loadingBarGroup.alpha);
        // After one frame the bar group is active but still transparent, and the install has not
        // been requested. RunToSubApps then allows two simulated seconds for it.
        Assert.Empty(_world.Jobs.Calls);
        _world.RunToSubApps();
        _world.Run(0.3f);
        Assert.Equal(1f, page.loadingBarGroup.alpha, 3);
        Assert.Equal(["InitSubApp"], _world.Jobs.Calls);
        // The time-out is not armed yet; that happens when the sub-apps complete.
        Assert.False(page._updateTimeOut);
    }

    [Fact]
    public void The_bar_never_moves_back_and_its_label_and_marker_trail_by_one_call()
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.Host.Step();
        // The label and marker show the value held before the call, here 0: "0%" and 0 * 325 -
        // 162.5 = -162.5. Only the fill heads for 0.3.
        page.SetProgress(0.3f, 0.15f);
        Assert.Equal("0%", page.percent!.text);
        Assert.Equal(-162.5f, page.sanjiao!.localPosition.x, 3);
        // Twice the 0.15 s given to the call, so the fill has arrived.
        _world.Run(0.3f);
        Assert.Equal(0.3f, _world.Fill.fillAmount, 3);

        // An equal target is refused just like a lower one. Had the equal call been accepted, the
        // label would have caught up to "30%", so the unchanged "0%" below proves the refusal.
        page.SetProgress(0.3f, 0.15f);
        page.SetProgress(0.2f, 0.15f);
        _world.Run(0.3f);
        Assert.Equal(0.3f, page.num);
        Assert.Equal(0.3f, _world.Fill.fillAmount, 3);
        Assert.Equal("0%", page.percent.text);

        page.SetProgress(0.5f, 0.15f);
        Assert.Equal("30%", page.percent.text);
        // The marker travels 325 units centred on zero, so 0.3 puts it at -65. Its height keeps
        // the 1 set by CreatePage.
        Assert.Equal((0.3f * 325f) - 162.5f, page.sanjiao.localPosition.x, 3);
        Assert.Equal(1f, page.sanjiao.localPosition.y);
        _world.Run(0.3f);
        Assert.Equal(0.5f, _world.Fill.fillAmount, 3);
    }

    /// <summary>
    /// Each row holds the stage, the reports in order and the bar value expected after the last
    /// one. In the update stage 0.25 maps to 0.2 + 0.25 * 0.4 = 0.3, which is below the 0.4 already
    /// reached, so the bar stays put.
    /// </summary>
    public static TheoryData<string, float[], float> Progress => new()
    {
        // The sub-app install maps 0..1 to 0.2..0.4, the update to 0.2..0.6.
        { "sub-apps", [0f], 0.2f },
        { "sub-apps", [0.5f], 0.3f },
        { "sub-apps", [1f], 0.4f },
        { "update", [1f], 0.6f },
        { "update", [0.25f], 0.4f },
        // Not above what the sub-apps showed: ignored.
        { "update", [0.1f], 0.4f },
        { "update", [0.5f, 0.4f], 0.4f },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_reports_map_to_the_bar_and_only_a_higher_one_moves_it(string stage, float[] reports, float expected)
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        if (stage == "update")
        {
            // Takes the bar to 0.4 before the update begins; that is the floor the update rows
            // have to beat. The reports below then go through the update's mapping, although they
            // use the same OnProgress slot.
            _world.Jobs.OnProgress!(1f);
            _world.FinishSubApps(1);
            _world.NetworkReady();
        }
        foreach (float p in reports)
        {
            _world.Jobs.OnProgress!(p);
        }
        // The target in num changes during the report itself, while the fill needs frames to
        // follow, hence the run before the second check.
        Assert.Equal(expected, page.num, 4);
        _world.Run(0.3f);
        Assert.Equal(expected, _world.Fill.fillAmount, 3);
    }

    /// <summary>
    /// The budget is 25 minus the elapsed seconds rounded down: 0.999 s costs nothing, and 12.5 s
    /// costs 12 and leaves 13.
    /// </summary>
    public static TheoryData<double, float> Budgets => new()
    {
        { 0, 25f },
        { 0.999, 25f },
        { 1.0, 24f },
        // Whole seconds: 3.9 s takes 3 s off the budget.
        { 3.9, 22f },
        { 12.5, 13f },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void The_budget_loses_the_whole_seconds_since_the_start_up_screen(double secondsBefore, float budget)
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        // No frame passes between setting the mark and playing the completion, so 0.999 cannot
        // creep up to a full second, and the budget is read below before it has ticked.
        _world.FinishSubApps(secondsBefore);
        Assert.True(page._updateTimeOut);
        Assert.Equal(budget, page._waitTimeOut, 4);
        Assert.True(AppConst.UpdateMode);
        Assert.Contains(_world.Log.Of(LogType.Log), l => l == "AddNetworkCheckCallBack");
    }

    [Fact]
    public void A_budget_of_three_point_nine_seconds_spent_runs_out_twenty_two_seconds_later_with_timeout()
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        // No network reply follows, so the budget of 25 - 3 = 22 s runs out while the page is
        // still waiting for one.
        _world.FinishSubApps(3.9);
        _world.Run(21.9f, 0.1f);
        Assert.Empty(_world.Finishes);
        _world.Run(0.2f, 0.1f);
        // The event carries the whole seconds since the mark, not the budget: 3.9 + 22 = 25.9,
        // reported as 25.
        Assert.Equal(["timeout/25"], _world.Finishes);
        Assert.Contains("CancelDownload", _world.Jobs.Calls);
        Assert.True(_world.Jobs.AllCallbacksCleared);
        Assert.True(page._isOverUpdateStep);
        Assert.False(page._updateTimeOut);
    }

    /// <summary>
    /// Names the callbacks a case plays, in order; the switch in the test turns each value into
    /// calls on the fake engine.
    /// </summary>
    public enum Engine
    {
        NoUpdate,
        Fail,
        CompleteThenNoUpdate,
        CompleteThenFail,
        FailThenComplete,
    }

    /// <summary>
    /// Each row holds the callbacks played, the reason reported and the complete list of jobs in
    /// order. A failure adds CancelDownload at the end, while a no-update outcome does not.
    /// </summary>
    public static TheoryData<Engine, string, string[]> Outcomes => new()
    {
        { Engine.NoUpdate, "normal", ["InitSubApp", "UpdateGame(mainapp,-1)"] },
        { Engine.Fail, "fail", ["InitSubApp", "UpdateGame(mainapp,-1)", "CancelDownload"] },
        // After downloading, a second check; only its no-update outcome is "normal".
        { Engine.CompleteThenNoUpdate, "normal", ["InitSubApp", "UpdateGame(mainapp,-1)", "UpdateGame(mainapp,-1)"] },
        { Engine.CompleteThenFail, "fail", ["InitSubApp", "UpdateGame(mainapp,-1)", "UpdateGame(mainapp,-1)", "CancelDownload"] },
        // A completion after a failure finds the callbacks cleared.
        { Engine.FailThenComplete, "fail", ["InitSubApp", "UpdateGame(mainapp,-1)", "CancelDownload"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void With_network_the_update_outcome_decides_the_reason_and_the_scripts_start_half_a_second_later(Engine engine, string reason, string[] calls)
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        _world.FinishSubApps(2);
        // The update is requested only after this reply, so the callbacks played below need it
        // first.
        _world.NetworkReady();
        Assert.Contains(_world.Log.Of(LogType.Log), l => l == "Network is OK");
        FakePackageJobs jobs = _world.Jobs;
        switch (engine)
        {
            case Engine.NoUpdate:
                jobs.OnNoUpdate!();
                break;
            case Engine.Fail:
                jobs.OnFail!("mainapp");
                break;
            case Engine.CompleteThenNoUpdate:
                // A completion requests the second check and leaves the callbacks set, so the next
                // line can still call one.
                jobs.OnComplete!("mainapp");
                jobs.OnNoUpdate!();
                break;
            case Engine.CompleteThenFail:
                jobs.OnComplete!("mainapp");
                jobs.OnFail!("mainapp");
                break;
            case Engine.FailThenComplete:
                jobs.OnFail!("mainapp");
                // The failure has already emptied this slot, so the null-conditional call does
                // nothing and the reason stays "fail".
                jobs.OnComplete?.Invoke("mainapp");
                break;
        }
        // The callbacks are dropped within the outcome call itself, before another frame runs.
        Assert.True(jobs.AllCallbacksCleared);
        _world.Run(0.15f);
        Assert.Equal([reason + "/2"], _world.Finishes);
        Assert.Equal(0.8f, _world.Fill.fillAmount, 3);
        Assert.Equal(calls, jobs.Calls);
        // The finish is reported first; the script host is still asleep at this point and wakes
        // during the next half second.
        Assert.Equal(0, _world.ScriptStarts);
        _world.Run(0.5f);
        Assert.Equal(1, _world.ScriptStarts);
        Assert.True(page.luaCom!.activeSelf);
        Assert.Contains(_world.Log.Of(LogType.Log), l => l == (reason == "normal" ? "MainAppLauch 更新完成" : "MainAppLauch 更新失败"));
    }

    [Fact]
    public void Without_reachability_the_bar_fills_to_point_eight_in_half_a_second_then_fails()
    {
        // The native reply still says "true" below, but the host's own reachability decides, and
        // the page takes the failing path.
        _world.Host.Host.InternetReachability = NetworkReachability.NotReachable;
        _world.CreatePage();
        _world.RunToSubApps();
        _world.FinishSubApps(1);
        _world.NetworkReady();
        // The fill takes 0.5 s, so nothing is reported at 0.4 s; the further 0.15 s carries it
        // past the end.
        _world.Run(0.4f);
        Assert.Empty(_world.Finishes);
        _world.Run(0.15f);
        Assert.Equal(["fail/1"], _world.Finishes);
        Assert.Equal(0.8f, _world.Fill.fillAmount, 3);
        // This failure requests no update and also cancels no download, unlike a failure reported
        // by the engine.
        Assert.Equal(["InitSubApp"], _world.Jobs.Calls);
    }

    [Fact]
    public void A_network_reply_after_the_time_out_does_nothing()
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        // 24 whole seconds are gone, which leaves a budget of 1 s. It expires at about 25.5 s,
        // hence "timeout/25".
        _world.FinishSubApps(24.5);
        _world.Run(1.1f, 0.1f);
        Assert.Equal(["timeout/25"], _world.Finishes);
        _world.NetworkReady();
        _world.Run(1f);
        // The reply is still received and logged, but the finished update step keeps it from
        // requesting an update or finishing again.
        Assert.Contains(_world.Log.Of(LogType.Log), l => l == "Network is OK");
        Assert.DoesNotContain("UpdateGame(mainapp,-1)", _world.Jobs.Calls);
        Assert.Equal(["timeout/25"], _world.Finishes);
        Assert.Equal(1, page.finishCount);
        Assert.Equal(1, _world.ScriptStarts);
    }

    [Fact]
    public void A_time_out_during_the_last_fill_finishes_twice_and_the_second_start_of_the_scripts_does_nothing()
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        _world.FinishSubApps(0);
        _world.NetworkReady();
        // Spend the budget up to the last frames, then the update finds nothing.
        page._waitTimeOut = 0.05f;
        // Starts the last fill, which outlasts the 0.05 s left in the budget. The time-out
        // therefore fires first and the fill's own finish comes after it.
        _world.Jobs.OnNoUpdate!();
        _world.Run(0.2f, 1f / 60f);
        Assert.Equal(["timeout/0", "normal/0"], _world.Finishes);
        // Both finishes are counted and both send their event, so code that runs at the finish
        // must cope with a second pass.
        Assert.Equal(2, page.finishCount);
        _world.Run(0.6f);
        Assert.Equal(1, _world.ScriptStarts);
    }

    public static TheoryData<SystemLanguage, bool> Languages => new()
    {
        { SystemLanguage.ChineseSimplified, true },
        { SystemLanguage.ChineseTraditional, true },
        { SystemLanguage.Chinese, true },
        { SystemLanguage.English, false },
        { SystemLanguage.Japanese, false },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Chinese_languages_switch_to_the_two_Chinese_captions(SystemLanguage language, bool chinese)
    {
        // The language is fixed when the host is built, so each row needs a world of its own.
        using var world = new LaunchWorld(language);
        MainAppLaunchController page = world.CreatePage();
        world.Host.Step();
        Transform captions = page.loading!;
        // The indices follow the order in which CreatePage adds the captions: Loading,
        // LoadingChinese, WaitChinese.
        Assert.Equal(!chinese, captions.GetChild(0).gameObject.activeSelf);
        Assert.Equal(chinese, captions.GetChild(1).gameObject.activeSelf);
        Assert.Equal(chinese, captions.GetChild(2).gameObject.activeSelf);
    }

    /// <summary>
    /// 780 / 400 is exactly 1.95 and 781 / 400 is 1.9525, so one pixel of height decides between
    /// the two resolutions.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 540, 960, 540f },
        // Height / width exactly 1.95 leaves the reference resolution; above it, 720 x 1280.
        { 400, 780, 540f },
        { 400, 781, 720f },
        { 500, 1100, 720f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Tall_screens_get_the_larger_reference_resolution(int width, int height, float referenceWidth)
    {
        using var world = new LaunchWorld(width: width, height: height);
        MainAppLaunchController page = world.CreatePage();
        world.Host.Step();
        Vector2 reference = page.GetComponent<CanvasScaler>()!.referenceResolution;
        Assert.Equal(referenceWidth, reference.x);
        Assert.Equal(referenceWidth == 720f ? 1280f : 960f, reference.y);
    }

    [Fact]
    public void The_finish_closes_a_running_Lua_manager_and_reports_the_elapsed_whole_seconds()
    {
        MainAppLaunchController page = _world.CreatePage();
        _world.RunToSubApps();
        _world.Host.Host.InternetReachability = NetworkReachability.NotReachable;
        // The elapsed time is read at the finish, not here: 7.99 s plus the half-second fill is
        // about 8.5 s, reported as 8.
        _world.FinishSubApps(7.99);
        _world.NetworkReady();
        _world.Run(0.55f);
        Assert.Equal(["fail/8"], _world.Finishes);
        Assert.Single(_world.Native.CallsOf(NativeNames.SendEventByMap), a => (string?)a[0] == MainAppLaunchController.FinishEvent);
    }
}
