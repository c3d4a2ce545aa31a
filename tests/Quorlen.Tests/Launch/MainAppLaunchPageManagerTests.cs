/*
 * Runs the start-up manager in a LaunchWorld and checks what it leaves behind: the mark time, the
 * settings in AppConst, the jobs requested and the log. StartUp creates the manager and gives it
 * three frames, after which the configuration has been read and InitGame requested. Tests of the
 * next step then play OnComplete to report that the main app is in place. The mark-time and link
 * tests create the component directly, because what they check needs no frames after its creation.
 */
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Platform;
using Quorlen.Scripting;

namespace Quorlen.Tests.Launch;

/// <summary>The start-up screen: its mark time, the configuration, the built-in main app, the links.</summary>
public sealed class MainAppLaunchPageManagerTests
{
    /// <summary>
    /// Builds the scene around the manager and lets its first steps run.
    /// </summary>
    private static MainAppLaunchPageManager StartUp(LaunchWorld world, bool withBackground = true)
    {
        if (withBackground)
        {
            // The background has to exist before the manager runs, since the manager resizes it
            // during start-up.
            var canvas = new GameObject("Canvas");
            new GameObject("Bg").transform.SetParent(canvas.transform, false);
        }
        MainAppLaunchPageManager manager = new GameObject("LaunchPageManager").AddComponent<MainAppLaunchPageManager>();
        world.Host.RunFrames(3);
        return manager;
    }

    /// <summary>
    /// 479 / 960 is just under 0.5 and already gets 0.8. The shrink is one fixed step, not
    /// proportional: a ratio of 0.4 gets the same 0.8.
    /// </summary>
    public static TheoryData<int, int, float> Backgrounds => new()
    {
        { 540, 960, 1f },
        // Width / height exactly 0.5 leaves the background; below it, 0.8.
        { 480, 960, 1f },
        { 479, 960, 0.8f },
        { 400, 1000, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void Narrow_screens_shrink_the_background(int width, int height, float scale)
    {
        using var world = new LaunchWorld(width: width, height: height);
        StartUp(world);
        Assert.Equal(new Vector3(scale, scale, scale), GameObject.Find("Canvas/Bg")!.transform.localScale);
    }

    [Fact]
    public void The_mark_time_is_taken_at_creation_from_the_engine_clock()
    {
        using var world = new LaunchWorld();
        // Moves the clock away from its starting value, so a mark that ignored the engine clock
        // would not match.
        world.Host.RunFrames(120);
        long before = MarkTime.NowMilliseconds;
        MainAppLaunchPageManager manager = new GameObject("LaunchPageManager").AddComponent<MainAppLaunchPageManager>();
        // No frame runs between reading the clock and creating the manager, so the two agree to
        // the millisecond. The mark is kept as a decimal string of milliseconds.
        Assert.Equal(before, long.Parse(manager._markInTime, System.Globalization.CultureInfo.InvariantCulture));
        world.Host.RunFrames(60);
        Assert.Equal(1, MarkTime.ElapsedSeconds(manager._markInTime));
    }

    /// <summary>
    /// Each row holds the file's text, the expected wrapVersion and whether an error is logged.
    /// Null means that no file is written: a missing configuration passes without an error, whereas
    /// unreadable JSON logs one naming the file.
    /// </summary>
    public static TheoryData<string?, int, bool> Configs => new()
    {
        { """{"wrapVersion": 7, "resVersion": 3}""", 7, false },
        { null, 0, false },
        { "{not json", 0, true },
    };

    [Theory]
    [MemberData(nameof(Configs))]
    public void The_configuration_is_read_and_one_that_cannot_be_used_leaves_the_defaults(string? config, int wrapVersion, bool error)
    {
        using var world = new LaunchWorld();
        // WriteAllText does not create folders, so this must come first.
        Directory.CreateDirectory(Application.streamingAssetsPath);
        if (config is not null)
        {
            File.WriteAllText(Path.Combine(Application.streamingAssetsPath, MainAppLaunchPageManager.ConfigFile), config);
        }
        StartUp(world);
        Assert.Equal(wrapVersion, AppConst.wrapVersion);
        Assert.Equal(error, world.Log.Of(LogType.Error).Any(l => l.Contains(MainAppLaunchPageManager.ConfigFile, StringComparison.Ordinal)));
        // The game install is requested in all three cases; a bad configuration does not stop the
        // start-up.
        Assert.Equal(["InitGame"], world.Jobs.Calls);
    }

    [Fact]
    public void When_the_main_app_is_in_place_the_launch_page_bundle_is_asked_for_and_a_missing_one_changes_nothing()
    {
        using var world = new LaunchWorld();
        MainAppLaunchPageManager manager = StartUp(world);
        // Counts resume events to find out whether listeners survive the enter step. The zero
        // below shows that they are dropped.
        var listener = 0;
        GlobalManager.Instance.onAppResume.AddListener(() => listener++);
        world.Jobs.OnComplete!("mainapp");
        // The handler is cleared within the completion call, before any frame runs.
        Assert.Null(world.Jobs.OnComplete);
        // Gives the bundle request time to come back empty-handed. That ends in a warning and a
        // null launchPage, not in an exception.
        world.Host.RunFrames(10);
        GlobalManager.Instance.OnApplicationWillEnterForeground();
        Assert.Equal(0, listener);
        Assert.Contains(world.Log.Of(LogType.Log), l => l == "======Enter Game========");
        Assert.Contains(world.Log.Of(LogType.Warning), l => l.Contains(MainAppLaunchPageManager.LaunchBundle, StringComparison.Ordinal));
        Assert.Null(manager.launchPage);
        Assert.Empty(world.Log.Of(LogType.Exception));
    }

    [Fact]
    public void The_enter_step_closes_a_running_Lua_manager()
    {
        using var world = new LaunchWorld();
        StartUp(world);
        // The manager needs a Comm/Main script to start from, so the bundle is packed before
        // Instance is first read.
        Tests.Scripting.ScriptBundleFixture.Pack(Application.persistentDataPath, new Dictionary<string, string> { ["Comm/Main"] = "" });
        // Reading Instance starts the manager. The reference is kept so that its state can be
        // inspected after the close.
        LuaManager lua = LuaManager.Instance;
        world.Jobs.OnComplete!("mainapp");
        world.Host.Step();
        Assert.Null(lua.lua);
        // IsInited is asked instead of Instance, because reading Instance would start a new
        // manager.
        Assert.False(LuaManager.IsInited);
    }

    /// <summary>
    /// Index 1 is the terms and 2 the privacy page. Only IPhonePlayer uses the iOS pair;
    /// LinuxPlayer gets the same pair as Android. Any other index opens nothing and logs nothing.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, string?> Links => new()
    {
        { RuntimePlatform.Android, "1", "https://example.test/terms" },
        { RuntimePlatform.Android, "2", "https://example.test/privacy" },
        { RuntimePlatform.IPhonePlayer, "1", "https://example.test/ios-terms" },
        { RuntimePlatform.IPhonePlayer, "2", "https://example.test/ios-privacy" },
        { RuntimePlatform.LinuxPlayer, "1", "https://example.test/terms" },
        { RuntimePlatform.Android, "3", null },
        { RuntimePlatform.Android, "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_links_open_the_platforms_terms_and_privacy_pages_inside_the_app(RuntimePlatform platform, string index, string? url)
    {
        using var world = new LaunchWorld(platform: platform);
        MainAppLaunchPageManager manager = new GameObject("LaunchPageManager").AddComponent<MainAppLaunchPageManager>();
        // Four different addresses, so the one opened shows which field was picked.
        manager.termsUrl = "https://example.test/terms";
        manager.privacyUrl = "https://example.test/privacy";
        manager.termsUrlIos = "https://example.test/ios-terms";
        manager.privacyUrlIos = "https://example.test/ios-privacy";
        manager.LinkTouchCall(index);
        string[] opened = [.. world.Native.CallsOf(NativeNames.OpenUrlInApp).Select(a => (string)a[0]!)];
        Assert.Equal(url is null ? [] : [url], opened);
        string? line = index switch { "1" => "touch terms", "2" => "touch privacy", _ => null };
        Assert.Equal(line is not null, world.Log.Of(LogType.Log).Contains(line));
    }
}
