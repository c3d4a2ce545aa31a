using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Configuration;
using Quorlen.Desktop.Demo;
using Quorlen.Desktop.NativeSdk;
using Quorlen.Desktop.Window;
using Quorlen.Engine;
using Quorlen.Launch;
using Quorlen.Packages;
using Quorlen.Platform;

namespace Quorlen.Desktop;

/// <summary>
/// The composition root of a run: the engine host, the native SDK standing for the device, the
/// platform bridge's plugin manager and the exception reporter.
/// </summary>
internal sealed class DesktopPlayer : IDisposable
{
    private DesktopPlayer(EngineHost host, DesktopNativeSdk sdk)
    {
        Host = host;
        Sdk = sdk;
    }

    public EngineHost Host { get; }
    public DesktopNativeSdk Sdk { get; }

    /// <summary>Builds the host and wires the desktop SDK into it.</summary>
    public static DesktopPlayer Create(EngineHostOptions hostOptions, DesktopSdkSettings sdkSettings, IDesktopNotices? notices = null)
    {
        var host = new EngineHost(hostOptions);
        var sdk = new DesktopNativeSdk(host, sdkSettings, notices);
        NativeBridge.Use(host, sdk);
        Application.OpenUrlHandler = SystemBrowser.Open;
        sdk.Start();
        _ = PluginManager.Instance;
        Report.StartReporting();
        return new DesktopPlayer(host, sdk);
    }

    /// <summary>Settings of the native SDK from the command line.</summary>
    public static DesktopSdkSettings SdkSettingsFrom(PlayerOptions options)
    {
        string? document = null;
        if (options.AddressDocumentFile is { } file)
        {
            try
            {
                document = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The address document '{file}' cannot be read: {e.Message}");
            }
        }
        return new DesktopSdkSettings
        {
            TestMode = options.TestMode,
            AddressDocument = document,
            PicturesFolder = options.PicturesDir,
            PrintCommand = options.PrintCommand,
            // The device is online exactly when the content server answers.
            ContentBaseAddress = options.Server,
        };
    }

    /// <summary>Points the built-in address list at <paramref name="server"/> when one is given.</summary>
    public static void UseServer(EngineHost host, string? server)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!string.IsNullOrEmpty(server))
        {
            host.SetService(ContentServerSettings.ForServer(server));
        }
    }

    public static int Run(PlayerOptions options)
    {
        var hostOptions = new EngineHostOptions
        {
            PersistentDataPath = options.DataDir,
            RealTimeClock = true,
            VerboseConsole = options.Verbose,
            Language = options.Language,
        };
        string data = hostOptions.ResolvePersistentDataPath();
        if (DataFolderCheck.WhyUnusable(data) is { } why)
        {
            Console.Error.WriteLine($"quorlen: the data folder '{data}' cannot be written ({why.TrimEnd('.')}); choose another with --data-dir.");
            return 1;
        }
        RunStats? stats = options.Stats ? new RunStats() : null;
        string log = options.LogFile ?? Path.Combine(data, "logs", "quorlen.log");
        using DesktopWindow window = DesktopWindow.Open(options);
        using DesktopPlayer player = Create(
            hostOptions with { LogFilePath = log, IsHeadless = window.Window is null },
            SdkSettingsFrom(options),
            window.Notices);
        EngineHost host = player.Host;
        UseServer(host, options.Server);
        window.Attach(host);
        Debug.Log(window.Window is null ? "Quorlen started (headless)." : "Quorlen started.");
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        ShowFirstScreen(options);
        if (options.ContentDemo)
        {
            ContentDemoStart.Start();
        }
        if (options.CatalogueCheck)
        {
            CatalogueCheck.Begin();
        }
        using InputScriptPlayer? script = InputScriptRun.Start(host, options.InputScriptFile);
        if (options.InputScriptFile is not null && script is null)
        {
            return 2;
        }
        int frameLimit = options.Frames ?? -1;
        host.Run(
            () =>
            {
                stats?.BeginFrame();
                return frameLimit < 0 || Time.frameCount < frameLimit;
            },
            stats is null ? null : stats.EndFrame);
        bool saved = window.SaveScreenshot();
        Debug.Log($"Quorlen stopped after {Time.frameCount} frames.");
        if (stats is not null)
        {
            Console.WriteLine(stats.Summary(window.Window?.Statistics));
        }
        return CatalogueCheck.ExitCode ?? PictureEntry.ExitCode ?? (saved ? 0 : 1);
    }

    /// <summary>
    /// The start-up screen, as a device opens it: it installs the built-in main app and runs the
    /// launch, which starts the scripts. <c>--demo</c> shows the engine demo page instead;
    /// <c>--picture</c> opens the picture in the painting scene once the built-in main app (with
    /// the scripts that scene runs) is in place.
    /// </summary>
    public static void ShowFirstScreen(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Demo)
        {
            StartGrownUpChoices(options.PlayedTodayMinutes);
        }
        if (options.Picture is { } picture)
        {
            ReadBuildConfiguration();
            AppUpdateAndDownloader engine = AppUpdateAndDownloader.Instance;
            engine.OnComplete = _ =>
            {
                engine.OnComplete = null;
                PictureEntry.Begin(picture.Category, picture.Index);
            };
            engine.InitGame();
            return;
        }
        if (options.Demo)
        {
            DemoScene.Register();
            EngineDemoScene.ShowBehindDemoPage();
            SceneManager.LoadScene(DemoScene.Name);
            return;
        }
        SceneManager.LoadScene(MainAppLaunchPageManager.SceneName);
    }

    /// <summary>The grown-ups' stored switches take effect and the day's play-time count begins, before anything plays or downloads.</summary>
    public static void StartGrownUpChoices(double? playedTodayMinutes = null)
    {
        GrownUpSwitches.ApplyStored();
        PlayTimeKeeper keeper = PlayTimeKeeper.Instance;
        if (playedTodayMinutes is { } minutes)
        {
            GrownUpSettings.SetPlayedSeconds(keeper.Day, minutes * 60.0);
            keeper.Reload();
        }
    }

    // The start-up screen reads it on a normal start; a picture opened straight away needs it too.
    private static void ReadBuildConfiguration()
    {
        string path = Path.Combine(Application.streamingAssetsPath, MainAppLaunchPageManager.ConfigFile);
        try
        {
            AppConst.SetConfig(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("The build configuration " + path + " cannot be used (" + e.Message + "); the defaults stay.");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Sdk.Dispose();
    }
}
