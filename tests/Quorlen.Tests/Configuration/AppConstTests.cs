/*
 * Checks how AppConst turns configuration text into its static values, with a recording platform
 * answering the native calls. xUnit makes a new instance of the class for each test, so each gets
 * its own host and starts from the defaults. The platform is attached in the constructor, before
 * SetConfig can ask it for test mode.
 */
using System.Text.Json;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Platform;
using Quorlen.Tests.Platform;

namespace Quorlen.Tests.Configuration;

public sealed class AppConstTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RecordingPlatform _native = new(isDevice: true);

    public AppConstTests() => NativeBridge.Use(_host.Host, _native);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_fresh_host_starts_with_the_switches_and_configuration_of_a_fresh_process()
    {
        Assert.False(AppConst.UpdateMode);
        Assert.True(AppConst.DebugMode);
        Assert.Equal(0, AppConst.wrapVersion);
        Assert.Equal("", AppConst.getIosLocalPro());
        Assert.True(AppConst.LuaBundleMode);
        Assert.EndsWith(".mainapp", AppConst.appKey, StringComparison.Ordinal);
        Assert.Equal(Environment.Is64BitProcess, AppConst.Is64bit());
    }

    /// <summary>
    /// Version 7 becomes 0 only when the build is pre-launch and the platform reports test mode;
    /// with either one false it stays 7.
    /// </summary>
    [Theory]
    [InlineData("{\"wrapVersion\":7,\"prelaunch\":true}", true, 0)]
    [InlineData("{\"wrapVersion\":7,\"prelaunch\":true}", false, 7)]
    [InlineData("{\"wrapVersion\":7,\"prelaunch\":false}", true, 7)]
    public void A_prelaunch_build_in_test_mode_uses_version_folder_zero(string json, bool testMode, int expected)
    {
        // The answer is set up first because SetConfig asks for it while it reads the text.
        _native.Answer(NativeNames.IsDebug, _ => testMode);
        AppConst.SetConfig(json);
        Assert.Equal(expected, AppConst.wrapVersion);
        // The expected flag is taken from the text itself, which works because prelaunch is the
        // only true or false in these documents.
        Assert.Equal(json.Contains("true", StringComparison.Ordinal), AppConst.isPrelaunch);
    }

    [Fact]
    public void The_configuration_is_logged_on_one_line_and_missing_keys_keep_their_defaults()
    {
        using var log = new LogCapture();
        AppConst.SetConfig("{\"resVersion\":3,\"timeOut\":25,\"testLocalUrl\":true,\"iosLocalPro\":\"a,b\"}");
        Assert.Equal(
            "wrapVersion:0     resVersion:3     timeOut:25   isPrelaunch:False   testLocalUrl:True  iosLocalPro:a,b  androidLocalPro:",
            Assert.Single(log.Of(LogType.Log)));
        Assert.Equal(3, AppConst.resVersion);
        Assert.Equal(25, AppConst.timeOut);
        Assert.Equal("a,b", AppConst.getIosLocalPro());
        Assert.Equal("", AppConst.getAndroidLocalPro());
        // A build that is not pre-launch never asks the SDK for test mode.
        Assert.Empty(_native.CallsOf(NativeNames.IsDebug));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, a value of the wrong type, and a valid JSON null
    /// that yields no configuration object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"wrapVersion\":\"seven\"}")]
    [InlineData("null")]
    public void Text_that_does_not_parse_is_reported_and_keeps_the_configuration(string text)
    {
        AppConst.SetConfig("{\"wrapVersion\":5}");
        // ThrowsAny also accepts types derived from JsonException, which the parser throws for
        // malformed text.
        Assert.ThrowsAny<JsonException>(() => AppConst.SetConfig(text));
        Assert.Equal(5, AppConst.wrapVersion);
    }

    /// <summary>
    /// An empty list gives no names, whereas a plain Split would give one empty name. Spaces stay
    /// part of the names.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("a,b", new[] { "a", "b" })]
    [InlineData(" a, b", new[] { " a", " b" })]
    [InlineData("solo", new[] { "solo" })]
    public void Built_in_sub_app_lists_split_at_commas_untrimmed(string list, string[] names) =>
        Assert.Equal(names, Config.SplitNames(list));
}
