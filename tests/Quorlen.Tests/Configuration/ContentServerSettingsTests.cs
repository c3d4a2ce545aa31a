/*
 * Checks where the content server addresses come from: a settings file in the streaming assets
 * folder, the ServerTree folder when that file is absent or unusable, or a server given on the
 * command line. Tests put the source in place first and read ContentServerSettings.Current
 * afterwards. Expected local addresses are computed as file URIs from the host's own folders, so
 * they hold wherever its root lies.
 */
using Quorlen.Configuration;
using Quorlen.Engine;

namespace Quorlen.Tests.Configuration;

public sealed class ContentServerSettingsTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// GetFullPath makes the path absolute and resolves any "..", and Uri escapes characters such
    /// as spaces. Callers add the closing slash themselves.
    /// </summary>
    private static string FileUri(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    [Fact]
    public void Without_a_settings_file_both_lists_are_the_server_tree_in_the_application_folder()
    {
        ContentServerSettings settings = ContentServerSettings.Current;
        string tree = FileUri(Path.Combine(Application.dataPath, "ServerTree")) + "/";
        Assert.Equal([tree], settings.BaseUrls);
        Assert.Equal([tree], settings.ChinaBaseUrls);
    }

    [Theory]
    [InlineData("{\"urls\":[\"../ServerTree/\"]}", "ServerTree/", "ServerTree/")]
    [InlineData("{\"urls\":[\"https://bucket.example/\",\"https://cdn.example\"],\"cnUrls\":[\"https://cn.example/\"]}", "https://bucket.example/ https://cdn.example/", "https://cn.example/")]
    [InlineData("{\"cnUrls\":[\"https://cn.example/\"]}", "https://cn.example/", "https://cn.example/")]
    [InlineData("// comments are allowed\n{\"urls\":[\"\",\"tree\"]}", "streaming/tree/", "streaming/tree/")]
    public void The_settings_file_names_the_lists_and_relative_entries_resolve_against_its_folder(string json, string expected, string expectedChina)
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, ContentServerSettings.FileName), json);
        ContentServerSettings settings = ContentServerSettings.Current;
        Assert.Equal(Expand(expected), settings.BaseUrls);
        Assert.Equal(Expand(expectedChina), settings.ChinaBaseUrls);
    }

    /// <summary>
    /// Entries are separated by spaces. Web addresses pass unchanged; the rest are placed under the
    /// host's root, so "streaming/tree/" loses its slash, becomes a file URI and gets the slash
    /// back.
    /// </summary>
    private string[] Expand(string list) =>
        [.. list.Split(' ').Select(e => e.StartsWith("https:", StringComparison.Ordinal) ? e : FileUri(Path.Combine(_host.Root, e.TrimEnd('/'))) + "/")];

    /// <summary>
    /// The second case is valid JSON, but a list without entries counts as unusable too.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"urls\":[]}")]
    public void An_unusable_settings_file_is_logged_and_the_server_tree_is_used(string json)
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, ContentServerSettings.FileName), json);
        // Capture starts before Current is read, since the problem is logged while the file is
        // loaded.
        using var log = new LogCapture();
        ContentServerSettings settings = ContentServerSettings.Current;
        Assert.EndsWith("/ServerTree/", Assert.Single(settings.BaseUrls), StringComparison.Ordinal);
        Assert.NotEmpty(log.Entries);
    }

    [Fact]
    public void The_built_in_list_uses_the_region_and_has_plain_slashes_and_no_suffix()
    {
        var settings = new ContentServerSettings { BaseUrls = ["https://a/", "https://b/"], ChinaBaseUrls = ["https://cn/"] };
        List<ConfigUrls?> world = settings.BuiltInList(isInCN: false);
        Assert.Equal(["https://a/", "https://b/"], world.Select(e => e!.url));
        Assert.All(world, e => Assert.Equal(("/", ""), (e!.slash, e.suffix)));
        Assert.Equal("https://cn/", Assert.Single(settings.BuiltInList(isInCN: true))!.url);
    }

    /// <summary>
    /// The closing slash is added when missing and not doubled when present.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("http://127.0.0.1:5000/tree/", "http://127.0.0.1:5000/tree/")]
    public void A_server_given_on_the_command_line_replaces_both_lists(string server, string expected)
    {
        Desktop.DesktopPlayer.UseServer(_host.Host, server);
        Assert.Equal([expected], ContentServerSettings.Current.BaseUrls);
        Assert.Equal([expected], ContentServerSettings.Current.ChinaBaseUrls);
    }
}
