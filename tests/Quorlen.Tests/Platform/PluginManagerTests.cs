/*
 * Plays the native side of PluginManager and checks what comes out: callbacks, decoded pictures
 * and localised text. The constructor starts a host and puts a recording platform behind
 * NativeBridge before a test reads PluginManager.Instance. A test then sends messages by object
 * and method name, steps the host, and looks at the callbacks it hooked up and the native calls
 * that were recorded. xUnit builds a new instance of this class for each test case, so every case
 * gets its own host and recording.
 */
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Tests.Platform;

public sealed class PluginManagerTests : IDisposable
{
    private readonly TestHost _host;
    private readonly RecordingPlatform _native = new(isDevice: true);

    public PluginManagerTests()
    {
        // Chinese differs from the English text the manager falls back to, so a test can tell
        // whether the device language was used.
        _host = new TestHost(new EngineHostOptions { Language = SystemLanguage.ChineseSimplified });
        NativeBridge.Use(_host.Host, _native);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row holds messages as "method:payload" and the space-joined record they must leave; an
    /// empty record means no callback and no native call. The less obvious rules are in the rows: a
    /// microphone status without a volume reports -100, an ERR state also stops the native check, a
    /// doubled slash in a path is folded, a path with ".." is dropped, and only a lower-case "true"
    /// counts as true.
    /// </summary>
    public static TheoryData<string[], string> Replies => new()
    {
        { ["OnNetworkIsReady:ok"], "OnNetworkSuccess(ok)" },
        { ["OnUserDataIsReady:u1"], "OnUserSuccess(u1)" },
        { ["OnRestoreUserDataSuccessfully:r", "OnRestoreUserDataSuccessfully:r2"], "OnRestoreUserSuccess(r) OnRestoreUserSuccess(r2)" },
        { ["OnRestoreUserDataFailed:f"], "OnRestoreUserFail(f)" },
        { ["MicrophoneStatusInfo:{\"volume\":12,\"state\":\"OK\"}"], "OnBlowing(12)" },
        { ["MicrophoneStatusInfo:{\"state\":\"OK\"}"], "OnBlowing(-100)" },
        { ["MicrophoneStatusInfo:{\"state\":\"BLOWED\"}"], "OnBlowSuccessfully" },
        { ["MicrophoneStatusInfo:{\"volume\":3,\"state\":\"ERR\",\"error\":\"busy\"}"], "native:stopCheckingMicrophone OnBlowFailed(busy)" },
        { ["MicrophoneStatusInfo:{\"volume\":3}"], "" },
        { ["MicrophoneStatusInfo:not json"], "" },
        { ["OnPickImageFinished:{\"path\":\"/photos//cat.png\"}"], "OnPickImageFromAlbum(/photos/cat.png)" },
        { ["OnPickImageFinished:{\"path\":\"/photos/../../etc/passwd\"}"], "" },
        { ["OnPickImageFinished:"], "" },
        { ["OnSaveImageSuccessed:saved successfully"], "OnImageSaveSuccessed OnImageSaveSuccessed2" },
        { ["OnSaveImageFailed:saved failed"], "OnImageSaveFailed" },
        { ["OnShareSuccessed:"], "OnShareDidSuccessed" },
        { ["OnShareFailed:"], "OnShareDidFailed" },
        { ["onPermissionGranted:100"], "OnPermissionAction(True,100)" },
        { ["onPermissionDenied:100"], "OnPermissionAction(False,100)" },
        { ["OnNeedUpgradeVersion:true"], "OnUpgradeAction(True)" },
        { ["OnNeedUpgradeVersion:True"], "OnUpgradeAction(False)" },
        { ["willShowStoreProductViewController:"], "ratePage" },
        { ["willShowStoreProductViewController:", "dismissedStoreProductViewController:"], "" },
        { ["NoSuchMessage:x"], "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Native_replies_reach_their_callbacks(string[] messages, string expected)
    {
        PluginManager pm = PluginManager.Instance;
        var seen = new List<string>();
        pm.OnNetworkSuccess = m => seen.Add($"OnNetworkSuccess({m})");
        pm.OnUserSuccess = m => seen.Add($"OnUserSuccess({m})");
        pm.OnRestoreUserSuccess = m => seen.Add($"OnRestoreUserSuccess({m})");
        pm.OnRestoreUserFail = m => seen.Add($"OnRestoreUserFail({m})");
        pm.OnBlowing = v => seen.Add($"OnBlowing({v})");
        pm.OnBlowSuccessfully = () => seen.Add("OnBlowSuccessfully");
        pm.OnBlowFailed = e => seen.Add($"OnBlowFailed({e})");
        pm.OnPickImageFromAlbum = p => seen.Add($"OnPickImageFromAlbum({p})");
        pm.OnPermissionAction = (granted, code) => seen.Add($"OnPermissionAction({granted},{code})");
        pm.OnUpgradeAction = up => seen.Add($"OnUpgradeAction({up})");
        // Two handlers on one event show that both run, in the order they were added. The
        // callbacks above are plain assignments, which replace whatever was set before.
        pm.OnImageSaveSuccessed += () => seen.Add("OnImageSaveSuccessed");
        pm.OnImageSaveSuccessed += () => seen.Add("OnImageSaveSuccessed2");
        pm.OnImageSaveFailed += () => seen.Add("OnImageSaveFailed");
        pm.OnShareDidSuccessed += () => seen.Add("OnShareDidSuccessed");
        pm.OnShareDidFailed += () => seen.Add("OnShareDidFailed");
        // Drops calls recorded up to here, so that only those caused by the messages count.
        _native.Calls.Clear();

        foreach (string m in messages)
        {
            // Only the first colon splits, so a JSON payload keeps its own:
            // "MicrophoneStatusInfo:{"volume":3}" gives the method name and {"volume":3}. A row
            // has to contain a colon, or the slice throws; "OnShareFailed:" gives an empty
            // payload.
            int colon = m.IndexOf(':', StringComparison.Ordinal);
            NativeMessages.Send(PluginManager.ObjectName, m[..colon], m[(colon + 1)..]);
        }
        _host.Step();

        // Native calls are put in front of the callbacks whatever order they happened in, so a row
        // says nothing about their relative order. The method name is cut from
        // "Class.method(args)" between the last dot and the first bracket, which works only while
        // no argument contains a dot.
        seen.InsertRange(0, _native.Calls.Select(c => "native:" + c[(c.LastIndexOf('.') + 1)..c.IndexOf('(', StringComparison.Ordinal)]));
        // The rate page has no callback, so its flag is read once all messages are handled. Shown
        // and then dismissed in one row therefore leaves nothing.
        if (pm.isRatePageShown)
        {
            seen.Add("ratePage");
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData("png", "3x2")]
    [InlineData("text", "none")]
    [InlineData("missing", "none")]
    [InlineData("empty-message", "none")]
    public void A_picked_image_is_decoded_into_a_texture_or_nothing(string kind, string expected)
    {
        // For "missing" the path is sent but no file is written; for "empty-message" no path is
        // sent at all.
        string file = Path.Combine(_host.Root, "picked.png");
        if (kind == "png")
        {
            // Unequal sides make a swap of width and height show up as "2x3".
            var source = new Texture2D(3, 2, TextureFormat.RGBA32, false);
            File.WriteAllBytes(file, source.EncodeToPNG());
        }
        else if (kind == "text")
        {
            File.WriteAllText(file, "not an image");
        }
        PluginManager pm = PluginManager.Instance;
        var seen = new List<string>();
        // A failed pick still has to call back, with null. The final check wants exactly one
        // entry, so a callback that never comes fails the test too.
        pm.OnPickTextureFromAlbum = t => seen.Add(t is null ? "none" : $"{t.width}x{t.height}");

        // A Windows path's backslashes would be read as escapes inside the JSON string.
        string message = kind == "empty-message" ? "" : "{\"path\":\"" + file.Replace('\\', '/') + "\"}";
        NativeMessages.Send(PluginManager.ObjectName, "OnPickImageFinished", message);
        _host.Step();

        Assert.Equal([expected], seen);
    }

    [Fact]
    public void A_second_network_reply_calls_nothing()
    {
        PluginManager pm = PluginManager.Instance;
        var answers = new List<string>();
        pm.AddNetworkCheckCallBack(answers.Add);

        // Both replies are sent before a frame runs. The first one uses up the callback, which is
        // why OnNetworkSuccess must be null afterwards and "second" goes nowhere.
        NativeMessages.Send(PluginManager.ObjectName, "OnNetworkIsReady", "first");
        NativeMessages.Send(PluginManager.ObjectName, "OnNetworkIsReady", "second");
        _host.RunFrames(2);

        Assert.Equal(["first"], answers);
        Assert.Null(pm.OnNetworkSuccess);
        Assert.Single(_native.CallsOf("unityIsReady"));
    }

    [Fact]
    public void Localisation_files_keep_the_text_between_the_first_two_equals_signs_and_skip_one_character_lines()
    {
        PluginManager pm = PluginManager.Instance;
        // Covers the parser's odd cases in one text. Lines end at '\n' only, so "ok" keeps its
        // '\r'; "x" and "=" are too short to count; and of the two "later" lines the last wins.
        pm.english = new TextAsset("title=Hello=ignored\nx\n=\nok=OK\r\nempty=\nlater=1\nlater=2\n");

        Assert.Equal("Hello", pm.GetLocalization("title"));
        Assert.Equal("OK\r", pm.GetLocalization("ok"));
        Assert.Equal("", pm.GetLocalization("empty"));
        Assert.Equal("2", pm.GetLocalization("later"));
        // An unknown key gives an empty string and not null, the same result as a key with an
        // empty value.
        Assert.Equal("", pm.GetLocalization("x"));
        Assert.Equal("", pm.GetLocalization("missing"));
        // The device speaks Chinese, but supportLocalization was not turned on here.
        Assert.Equal("English", pm.currentLanguage);
    }

    [Theory]
    [InlineData(false, "English", "en")]
    [InlineData(true, "ChineseSimplified", "zh")]
    public void Localisation_follows_the_device_language_only_when_asked(bool support, string language, string told)
    {
        // The device speaks Chinese; the built-in resources "pluginmanager_en" and "pluginmanager_zh" serve.
        PluginManager pm = PluginManager.Instance;
        // Set ahead of the first lookup; by the end exactly one setLanguage call may have been
        // recorded, carrying the short code in "told".
        pm.supportLocalization = support;

        string text = pm.GetLocalization("ok");

        Assert.Equal(told == "zh" ? "确定" : "OK", text);
        Assert.Equal(language, pm.currentLanguage);
        object? passed = Assert.Single(_native.CallsOf("setLanguage"))[0];
        Assert.Equal(told, passed);
    }
}
