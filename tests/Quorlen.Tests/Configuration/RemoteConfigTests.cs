/*
 * Checks which document RemoteConfig ends up using: Refresh is given a built-in one and returns
 * either that or the one the native side supplies. Answers are registered on the recording
 * platform before Refresh runs, and the built-in document has an address of its own, so the first
 * address returned shows which one won. Parse and ParseOr are also called directly with broken or
 * partial text.
 */
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Platform;
using Quorlen.Tests.Platform;

namespace Quorlen.Tests.Configuration;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// The two lists hold different addresses, so a wrong choice shows. "%2F" must come through as
    /// written, not decoded to a slash.
    /// </summary>
    private const string Document =
        "{\"urls\":[{\"url\":\"https://a/\",\"slash\":\"%2F\",\"suffix\":\"k=v\"}],\"test_urls\":[{\"url\":\"https://t/\",\"slash\":\"/\",\"suffix\":\"\"}]}";

    private readonly TestHost _host = new();
    private readonly RecordingPlatform _native = new(isDevice: true);
    private readonly RemoteConfig _builtIn = RemoteConfig.FromList([new ConfigUrls { url = "file:///tree/", slash = "/" }]);

    public RemoteConfigTests() => NativeBridge.Use(_host.Host, _native);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Either flag alone is enough to keep the built-in document and skip the native call.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_native_document_is_asked_for_only_outside_China_without_testLocalUrl(bool testLocalUrl, bool inChina, bool asked)
    {
        // The words are written out because a C# bool prints as "True", which is not valid JSON.
        AppConst.SetConfig("{\"testLocalUrl\":" + (testLocalUrl ? "true" : "false") + "}");
        _native.Answer(NativeNames.IsCN, _ => inChina);
        _native.Answer(NativeNames.GetMainAppDynamicUrls, _ => Document);

        RemoteConfig used = RemoteConfig.Refresh(_builtIn);

        Assert.Equal(asked, _native.CallsOf(NativeNames.GetMainAppDynamicUrls).Any());
        Assert.Equal(asked ? "https://a/" : "file:///tree/", used.urls[0]!.url);
    }

    [Fact]
    public void A_parsed_document_keeps_its_entries_and_test_mode_selects_test_urls()
    {
        _native.Answer(NativeNames.GetMainAppDynamicUrls, _ => Document);
        RemoteConfig used = RemoteConfig.Refresh(_builtIn);
        ConfigUrls production = used.ListFor(debugMode: false)[0]!;
        Assert.Equal(("https://a/", "%2F", "k=v"), (production.url, production.slash, production.suffix));
        Assert.Equal("https://t/", used.ListFor(debugMode: true)[0]!.url);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_answer_leaves_the_document(string? answer)
    {
        _native.Answer(NativeNames.GetMainAppDynamicUrls, _ => answer);
        // Same compares references: the very object passed in comes back, not an equal copy.
        Assert.Same(_builtIn, RemoteConfig.Refresh(_builtIn));
    }

    [Fact]
    public void A_document_that_does_not_parse_is_logged_in_four_lines_and_the_previous_one_stays()
    {
        using var log = new LogCapture();
        Assert.Same(_builtIn, RemoteConfig.ParseOr("{broken", _builtIn));
        // The error is framed: the first and last lines are the same heading, and the rejected
        // text follows the first.
        string[] lines = [.. log.Of(LogType.Error)];
        Assert.Equal(4, lines.Length);
        Assert.Equal("============RemoteConfig Error==============", lines[0]);
        Assert.Equal("{broken", lines[1]);
        Assert.Equal(lines[0], lines[3]);
    }

    [Fact]
    public void A_list_missing_from_the_document_counts_as_empty()
    {
        RemoteConfig parsed = RemoteConfig.Parse("{\"urls\":[{\"url\":\"https://a/\"}]}");
        // A missing list and an explicit null both come out as empty lists, so callers can loop
        // over them without a null check.
        Assert.Empty(parsed.test_urls);
        Assert.Empty(RemoteConfig.Parse("{\"urls\":null}").urls);
    }
}
