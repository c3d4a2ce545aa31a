/*
 * Reads the default downloader settings twice on one host: first from the server file among the
 * built-in assets, then after a server was set as a service. Default has to be evaluated again
 * each time, or the second read would return the old lists.
 */
using Quorlen.Catalogue;
using Quorlen.Configuration;

namespace Quorlen.Tests.Catalogue;

public sealed class DownloaderSettingsTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_picture_downloader_uses_the_content_servers_of_the_build_and_the_one_of_the_command_line()
    {
        Directory.CreateDirectory(Engine.Application.streamingAssetsPath);
        File.WriteAllText(Path.Combine(Engine.Application.streamingAssetsPath, ContentServerSettings.FileName),
            """{"urls": ["http://a.example/", "http://b.example/"], "cnUrls": ["http://cn.example/"]}""");
        DownloaderSettings built = DownloaderSettings.Default;
        Assert.Equal(["http://a.example/", "http://b.example/"], built.BaseUrls);
        Assert.Equal(["http://cn.example/"], built.ChinaBaseUrls);

        // The single server takes the place of both lists, and its address gains the trailing
        // slash that relative paths are appended to.
        _host.Host.SetService(ContentServerSettings.ForServer("http://127.0.0.1:8123"));
        DownloaderSettings server = DownloaderSettings.Default;
        Assert.Equal(["http://127.0.0.1:8123/"], server.BaseUrls);
        Assert.Equal(["http://127.0.0.1:8123/"], server.ChinaBaseUrls);
    }
}
