/*
 * Checks two managers that create their own named object when Instance is first read. The
 * GlobalManager tests look at the settings it applies, its survival as the single instance and the
 * resume event that the native side raises by object name. The ModuleManager test enters a series
 * of modules and compares the return values and the screen events recorded by the native platform.
 */
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Platform;

namespace Quorlen.Tests.Launch;

/// <summary>The global manager and the module tracker.</summary>
public sealed class ShellManagersTests : IDisposable
{
    private readonly LaunchWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_global_manager_applies_its_settings_once_and_stays_the_only_one()
    {
        // Touch starts out enabled, so the later False shows that creating the manager switched it
        // off.
        Assert.True(Input.multiTouchEnabled);
        GlobalManager first = GlobalManager.Instance;
        Assert.Equal(GlobalManager.ObjectName, first.gameObject.name);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);
        var second = new GameObject("another").AddComponent<GlobalManager>();
        // The duplicate is gone after a frame, while the first instance stays in charge.
        _world.Host.Step();
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, GlobalManager.Instance);
        SceneManager.RegisterScene("Elsewhere", _ => { });
        // Loading another scene shows that the manager's object outlives a scene change.
        SceneManager.LoadScene("Elsewhere");
        _world.Host.RunFrames(2);
        Assert.True(EngineObject.IsAlive(first));
    }

    [Fact]
    public void Coming_back_to_the_foreground_raises_the_resume_event_sent_by_name()
    {
        int resumed = 0;
        GlobalManager.Instance.onAppResume.AddListener(() => resumed++);
        // The message finds its target by object name, so it depends on the manager using
        // ObjectName. It is delivered in the next step.
        NativeMessages.Send(_world.Host.Host, GlobalManager.ObjectName, "OnApplicationWillEnterForeground", "");
        _world.Host.Step();
        Assert.Equal(1, resumed);
    }

    /// <summary>
    /// Each row holds the modules entered, the return values and the screen events. Only the
    /// current module is compared, so returning to "home" after "soon" sends its event again. An
    /// empty name sends none but still becomes the current module.
    /// </summary>
    public static TheoryData<string[], bool[], string[]> Modules => new()
    {
        { ["home"], [false], ["home"] },
        // The current module again: no screen event, false.
        { ["home", "home"], [false, false], ["home"] },
        { ["home", "soon", "home"], [false, false, false], ["home", "soon", "home"] },
        { [""], [false], [] },
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public void Entering_a_new_module_sends_its_screen_event_and_the_current_one_sends_none(string[] entered, bool[] results, string[] screens)
    {
        ModuleManager tracker = ModuleManager.Instance;
        // Select is lazy, so the calls to EnterModule happen while this assertion enumerates it.
        // It must stay ahead of the checks on their effects.
        Assert.Equal(results, entered.Select(m => tracker.EnterModule(m, isShowAd: true)));
        Assert.Equal(screens, _world.Native.CallsOf(NativeNames.SendScreenEvent).Select(a => (string)a[0]!));
        Assert.Equal(entered[^1], tracker.currentModuleName);
        Assert.Equal(ModuleManager.ObjectName, tracker.gameObject.name);
    }
}
