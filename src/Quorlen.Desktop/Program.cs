/*
 * Declares the command-line options, gathers a parsed command line into one PlayerOptions record
 * and hands that to the code that runs the app. The action given to the root command is only
 * stored at first; it is called by Invoke, after Parse has found no errors. Custom parsers and
 * validators report bad values through AddError, so these arrive in the same error list as the
 * library's own complaints. An option that a run must see needs its declaration, its entry in the
 * root command and its line in the PlayerOptions initializer.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Quorlen.Desktop.Window;
using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>The desktop player: reads the command line, composes the engine and runs it.</summary>
public static class Program
{
    /// <summary>
    /// Returns the process exit code: 1 when the command line has errors, otherwise whatever the
    /// invoked action returns.
    /// </summary>
    public static int Main(string[] args)
    {
        // The nullable type keeps "not given" (null) apart from a number, so PlayerOptions.Frames
        // can mean no limit was asked for.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames (a whole number above 0).",
            CustomParser = CommandLineChecks.Frames,
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window.",
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The persistent data folder (default: the user's local application data).",
        };
        // Validators run during parsing, before a run starts. The option's name is passed along
        // because --log uses the same check.
        dataDir.Validators.Add(r => CommandLineChecks.Folder(r, "--data-dir"));
        var logFile = new Option<string?>("--log")
        {
            Description = "The log file with every line and stack trace (default: logs/quorlen.log in the data folder).",
        };
        logFile.Validators.Add(r => CommandLineChecks.Folder(r, "--log"));
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Also print stack traces and whole multi-line messages on the console.",
        };
        // Three outcomes matter here: without the option the action stores null, which leaves the
        // choice to the SDK's settings file; a bare --test-mode gives true; --test-mode false
        // gives false. ZeroOrOne is what permits the bare form.
        var testMode = new Option<bool?>("--test-mode")
        {
            Description = "Run the native SDK in test mode (test servers, exceptions as toasts).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var addressDocument = new Option<string?>("--address-document")
        {
            Description = "A JSON file with the content-server address document the native SDK hands out.",
        };
        var picturesDir = new Option<string?>("--pictures-dir")
        {
            Description = "The album folder for saved pictures (default: the user's pictures folder).",
        };
        var printCommand = new Option<string?>("--print-command")
        {
            Description = "The command finished pictures are printed with, given the picture's file (default: lp where the system has it).",
        };
        var inputScript = new Option<string?>("--input-script")
        {
            Description = "Play a script of pointer and key actions (press, move, release, tap, drag, key, wait, waitframes, screenshot, quit) in 540 x 960 design coordinates.",
        };
        var server = new Option<string?>("--server")
        {
            Description = "Base address of the content server, an http, https or file address (default: the server tree of the build, through file://).",
        };
        server.Validators.Add(CommandLineChecks.ServerAddress);
        var contentDemo = new Option<bool>("--content-demo")
        {
            Description = "Add the demo scene of the built-in demo bundle (an atlas sprite, a sound and a prefab).",
        };
        var catalogueCheck = new Option<bool>("--catalogue-check")
        {
            Description = "Open the store, load the catalogue from the content server, download and verify one picture, then quit.",
        };
        // The default in the description is only text. Without the option the value is null, and
        // DesktopWindow.Open supplies 540 by 960, so a changed default must be changed in both
        // places.
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = "The window's size as WxH (default 540x960); the app's design resolution is scaled to fit it.",
            CustomParser = WindowSizeOption.Parse,
        };
        // Parsing checks only the form, so 1:0 is refused here. Whether the catalogue holds the
        // picture is found out later, in PictureEntry.Start.
        var picture = new Option<(int Category, int Index)?>("--picture")
        {
            Description = "Open this picture of the colouring book in the painting scene (CATEGORY:INDEX, e.g. 1:1), fetching its files first when missing.",
            CustomParser = PictureEntry.Parse,
        };
        var playedToday = new Option<double?>("--played-today")
        {
            Description = "Count this many minutes (0 to 1440) as played today, to see the daily play-time limit without waiting.",
        };
        playedToday.Validators.Add(result =>
        {
            // An absent option gives null and skips the check. The finite test is needed for NaN,
            // which compares false with both bounds and would otherwise pass; 0 and 1440
            // themselves are accepted.
            if (result.GetValueOrDefault<double?>() is { } minutes && (!double.IsFinite(minutes) || minutes < 0 || minutes > 1440))
            {
                result.AddError("--played-today takes minutes from 0 to 1440.");
            }
        });
        // When no path is given, DesktopWindow.SaveScreenshot writes nothing and still reports
        // success.
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame as PNG: the window's picture, or in a headless run the frame drawn on the CPU.",
        };
        // ----- the launch: what the run shows and what it reports
        var demo = new Option<bool>("--demo")
        {
            Description = "Open the engine demo page instead of the app's start-up screen.",
        };
        var language = new Option<SystemLanguage?>("--language")
        {
            Description = "The system language the engine reports (for example English, ChineseSimplified, Chinese).",
            CustomParser = CommandLineChecks.Language,
        };
        var stats = new Option<bool>("--stats")
        {
            Description = "At exit print frames, frame-time p50/p95/p99, the time to the first frame and to the home screen, the peak working set, and the window's own frame figures (work, intervals, texture uploads).",
        };
        // This flag is not copied into PlayerOptions; it only decides which runner receives them.
        var emptyWindow = new Option<bool>("--empty-window")
        {
            Description = "Open only the window, with nothing in it (with --stats, the reference for the time to the first frame).",
        };
        // Parsing recognises just the options added here. One that is declared but left out of
        // this list would be reported as an unrecognised argument.
        var root = new RootCommand("Quorlen, a children's app of games and a colouring book.")
        {
            frames,
            headless,
            dataDir,
            logFile,
            verbose,
            testMode,
            addressDocument,
            picturesDir,
            printCommand,
            inputScript,
            server,
            contentDemo,
            catalogueCheck,
            size,
            screenshot,
            picture,
            playedToday,
            demo,
            language,
            stats,
            emptyWindow,
        };
        // The runner is picked first and then called with the new record. Both runners take
        // PlayerOptions and return an int, which Invoke passes back as the exit code.
        root.SetAction(parse => (parse.GetValue(emptyWindow) ? (Func<PlayerOptions, int>)EmptyWindowRun.Run : DesktopPlayer.Run)(new PlayerOptions
        {
            Frames = parse.GetValue(frames),
            Headless = parse.GetValue(headless),
            DataDir = parse.GetValue(dataDir),
            LogFile = parse.GetValue(logFile),
            Verbose = parse.GetValue(verbose),
            TestMode = parse.GetResult(testMode) is null ? null : parse.GetValue(testMode) ?? true,
            AddressDocumentFile = parse.GetValue(addressDocument),
            PicturesDir = parse.GetValue(picturesDir),
            PrintCommand = parse.GetValue(printCommand),
            InputScriptFile = parse.GetValue(inputScript),
            Server = parse.GetValue(server),
            ContentDemo = parse.GetValue(contentDemo),
            CatalogueCheck = parse.GetValue(catalogueCheck),
            WindowSize = parse.GetValue(size),
            ScreenshotPath = parse.GetValue(screenshot),
            Demo = parse.GetValue(demo),
            Language = parse.GetValue(language),
            Picture = parse.GetValue(picture),
            PlayedTodayMinutes = parse.GetValue(playedToday),
            Stats = parse.GetValue(stats),
        }));
        // Parsing converts and validates the values but does not call the action.
        ParseResult parsed = root.Parse(args);
        // Returning before Invoke means a faulty command line never starts a run. The messages go
        // to standard error, which keeps standard output free of them.
        if (parsed.Errors.Count > 0)
        {
            // One line per mistake, not the whole help text.
            foreach (ParseError error in parsed.Errors)
            {
                Console.Error.WriteLine("quorlen: " + error.Message);
            }
            Console.Error.WriteLine("quorlen: --help lists the options.");
            return 1;
        }
        // Runs the action set above, or the library's own action when the user asked for --help or
        // --version.
        return parsed.Invoke();
    }
}
