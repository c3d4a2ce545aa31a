using System.Text.Json;
using Quorlen.Desktop;
using Quorlen.Desktop.NativeSdk;
using Quorlen.Engine;
using Quorlen.Platform;

namespace Quorlen.Tests.Platform;

public sealed class DesktopNativeSdkTests : IDisposable
{
    // A 1 x 1 RGBA PNG.
    private static readonly byte[] s_png =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52,
        0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x06, 0x00, 0x00, 0x00, 0x1F, 0x15, 0xC4,
        0x89, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xDF, 0xC0, 0xF0,
        0x1F, 0x00, 0x06, 0x80, 0x02, 0x7F, 0x10, 0x4C, 0x1B, 0xE1, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45,
        0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    ];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorlen-tests", Guid.NewGuid().ToString("N"));
    private DesktopPlayer? _player;

    public void Dispose()
    {
        _player?.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private string Pictures => Path.Combine(_root, "pictures");

    private DesktopPlayer Start(DesktopSdkSettings? settings = null)
    {
        _player = DesktopPlayer.Create(
            new EngineHostOptions
            {
                PersistentDataPath = Path.Combine(_root, "persistent"),
                StreamingAssetsPath = Path.Combine(_root, "streaming"),
                TemporaryCachePath = Path.Combine(_root, "cache"),
                LogToConsole = false,
            },
            (settings ?? new DesktopSdkSettings()) with { PicturesFolder = Pictures });
        return _player;
    }

    [Theory]
    [InlineData("Quorlen", false, true)]
    [InlineData("", false, true)]
    [InlineData("Quorlen", true, false)]
    [InlineData("../Escaped", false, false)]
    [InlineData("a/b", false, false)]
    [InlineData("/tmp", false, false)]
    public void Album_save_writes_the_png_in_the_named_folder_and_answers(string folder, bool picturesIsAFile, bool succeeds)
    {
        DesktopPlayer player = Start();
        if (picturesIsAFile)
        {
            File.WriteAllText(Pictures, "not a folder");
        }
        PluginManager pm = PluginManager.Instance;
        var answers = new List<string>();
        pm.OnImageSaveSuccessed += () => answers.Add("saved");
        pm.OnImageSaveFailed += () => answers.Add("failed");

        pm.internalSDk.SaveImageToAlbum(s_png, s_png.Length, folder);
        player.Host.RunFrames(2);

        Assert.Equal([succeeds ? "saved" : "failed"], answers);
        string[] written = Directory.Exists(_root)
            ? Directory.GetFiles(_root, "*.png", SearchOption.AllDirectories)
            : [];
        if (succeeds)
        {
            string file = Assert.Single(written);
            Assert.Equal(Path.Combine(Pictures, folder), Path.GetDirectoryName(file));
            Assert.Matches(@"^\d{14}\.png$", Path.GetFileName(file));
            Assert.Equal(s_png, File.ReadAllBytes(file));
        }
        else
        {
            Assert.Empty(written);
        }
    }

    // A print command that writes the arguments it was given, one a line, beside itself.
    private string FakePrinter(int exitCode = 0)
    {
        string dir = Path.Combine(_root, "bin");
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "fake-lp");
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"{dir}/printed.tmp\"\nmv \"{dir}/printed.tmp\" \"{dir}/printed\"\necho request id is fake-1\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return script;
    }

    private string[]? Printed(TimeSpan wait)
    {
        string file = Path.Combine(_root, "bin", "printed");
        DateTime until = DateTime.UtcNow + wait;
        while (!File.Exists(file) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
        }
        return File.Exists(file) ? File.ReadAllLines(file) : null;
    }

    // Where the picture lies, and whether it prints.
    public static TheoryData<string, bool> PrintedPictures => new()
    {
        { "persistent/TempData/owl/owl_3/temp_full.png", true },
        { "persistent/TempData/owl/owl_3/a picture; rm -rf $HOME `x`.png", true },
        { "persistent/TempData/owl/owl_3/notes.txt", false },
        { "elsewhere/temp_full.png", false },
        { "persistent/TempData/owl/owl_3/../../../elsewhere/temp_full.png", false },
        { "persistent/TempData/owl/owl_3/missing.png", false },
    };

    [Theory]
    [MemberData(nameof(PrintedPictures))]
    public void A_picture_of_the_data_folder_goes_to_the_print_command_as_one_argument_and_nothing_else_prints(string relative, bool prints)
    {
        DesktopPlayer player = Start(new DesktopSdkSettings { PrintCommand = FakePrinter() });
        string path = Path.Combine(_root, relative);
        if (!relative.Contains("missing", StringComparison.Ordinal))
        {
            string real = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(real)!);
            File.WriteAllBytes(real, s_png);
        }
        using var log = new LogCapture();
        PluginManager pm = PluginManager.Instance;
        Assert.True(pm.internalSDk.CanPrint());

        Assert.Equal(prints, pm.internalSDk.PrintImage(path));

        string[]? args = Printed(prints ? TimeSpan.FromSeconds(10) : TimeSpan.FromMilliseconds(300));
        if (prints)
        {
            Assert.Equal(["-t", "Quorlen", Path.GetFullPath(path)], args!);
            Assert.True(player.Host.RunUntilRealtime(() => log.Entries.Any(e => e.Text.StartsWith("NativeSdk>> print: done", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        }
        else
        {
            Assert.Null(args);
            Assert.Contains(log.Of(LogType.Warning), w => w.StartsWith("NativeSdk>> print:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_a_print_command_nothing_prints_and_a_failing_one_is_logged()
    {
        Start(new DesktopSdkSettings { PrintCommand = Path.Combine(_root, "no-such-lp") });
        string picture = Path.Combine(_root, "persistent", "art.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.WriteAllBytes(picture, s_png);
        PluginManager pm = PluginManager.Instance;
        Assert.False(pm.internalSDk.CanPrint());
        Assert.False(pm.internalSDk.PrintImage(picture));
        // A relative path with a folder in it is no command to run.
        Assert.Null(DesktopPrinter.Resolve("bin/lp"));
        _player!.Dispose();
        _player = null;

        DesktopPlayer player = Start(new DesktopSdkSettings { PrintCommand = FakePrinter(exitCode: 3) });
        using var log = new LogCapture();
        Assert.True(PluginManager.Instance.internalSDk.PrintImage(picture));
        Assert.True(player.Host.RunUntilRealtime(() => log.Of(LogType.Warning).Any(w => w.Contains("ended with 3", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData("persistent/TempData/owl/owl_3/temp_full.png", true)]
    [InlineData("elsewhere/temp_full.png", false)]
    [InlineData("persistent/TempData/owl/owl_3/temp_full.txt", false)]
    public void A_finished_picture_file_is_saved_to_the_pictures_folder(string relative, bool saved)
    {
        DesktopPlayer player = Start();
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, s_png);
        PluginManager pm = PluginManager.Instance;
        var answers = new List<string>();
        pm.OnImageSaveSuccessed += () => answers.Add("saved");
        pm.OnImageSaveFailed += () => answers.Add("failed");

        Assert.Equal(saved, pm.internalSDk.SaveImageFileToAlbum(path, "Quorlen"));
        player.Host.RunFrames(2);

        Assert.Equal([saved ? "saved" : "failed"], answers);
        string[] inAlbum = Directory.Exists(Pictures) ? Directory.GetFiles(Pictures, "*.png", SearchOption.AllDirectories) : [];
        Assert.Equal(saved ? 1 : 0, inAlbum.Length);
        if (saved)
        {
            Assert.Equal(s_png, File.ReadAllBytes(inAlbum[0]));
            Assert.Equal(Path.Combine(Pictures, "Quorlen"), Path.GetDirectoryName(inAlbum[0]));
        }
    }

    [Fact]
    public void The_window_coming_back_to_the_front_tells_the_global_manager_once()
    {
        DesktopPlayer player = Start();
        int resumed = 0;
        Quorlen.Launch.GlobalManager.Instance.onAppResume.AddListener(() => resumed++);
        player.Host.SetFocus(true);
        player.Host.Step(1f / 60f);
        Assert.Equal(0, resumed);
        player.Host.SetFocus(false);
        player.Host.Step(1f / 60f);
        player.Host.SetFocus(true);
        player.Host.Step(1f / 60f);
        player.Host.SetFocus(true);
        player.Host.Step(1f / 60f);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void A_run_reports_readiness_and_writes_analytics_events_sent_through_the_facade()
    {
        DesktopPlayer player = Start(new DesktopSdkSettings { ContentBaseAddress = "file:///content/tree" });
        PluginManager pm = PluginManager.Instance;
        string? ready = null;
        pm.AddNetworkCheckCallBack(m => ready = m);

        Assert.True(player.Host.RunUntilRealtime(() => ready is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal("true", ready);
        Assert.True(pm.netAvailable);

        pm.analyticsPlugin.SendScreenEvent("mainapp");
        pm.analyticsPlugin.SendEventByMap("home_loading_finish", new Dictionary<string, string>
        {
            ["reason"] = "normal",
            ["from"] = "https://user:pass@cdn.example/file.zip?token=abc123",
        });
        pm.analyticsPlugin.SendEvent("download", "start", "mainapp", 3);

        string[] lines = File.ReadAllLines(player.Sdk.Analytics.EventsPath);
        Assert.Equal(3, lines.Length);
        using JsonDocument screen = JsonDocument.Parse(lines[0]);
        Assert.Equal("screen", screen.RootElement.GetProperty("kind").GetString());
        Assert.Equal("mainapp", screen.RootElement.GetProperty("name").GetString());
        using JsonDocument finish = JsonDocument.Parse(lines[1]);
        Assert.Equal("home_loading_finish", finish.RootElement.GetProperty("name").GetString());
        JsonElement parameters = finish.RootElement.GetProperty("params");
        Assert.Equal("normal", parameters.GetProperty("reason").GetString());
        Assert.Equal("https://cdn.example/file.zip?[redacted]", parameters.GetProperty("from").GetString());
        using JsonDocument download = JsonDocument.Parse(lines[2]);
        Assert.Equal(3, download.RootElement.GetProperty("value").GetInt64());
    }
}
