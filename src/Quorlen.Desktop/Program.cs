using System.CommandLine;
using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>The desktop player: reads the command line, composes the engine and runs it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after this many frames.",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window.",
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The persistent data folder (default: the user's local application data).",
        };
        var root = new RootCommand("Quorlen, a children's app of games and a colouring book.")
        {
            frames,
            headless,
            dataDir,
        };
        root.SetAction(parse => Run(new PlayerOptions
        {
            Frames = parse.GetValue(frames),
            Headless = parse.GetValue(headless),
            DataDir = parse.GetValue(dataDir),
        }));
        return root.Parse(args).Invoke();
    }

    private static int Run(PlayerOptions options)
    {
        using var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options.DataDir,
            RealTimeClock = true,
            IsHeadless = true,
        });
        Debug.Log("Quorlen started (headless).");
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        int frameLimit = options.Frames ?? -1;
        host.Run(() => frameLimit < 0 || Time.frameCount < frameLimit);
        Debug.Log($"Quorlen stopped after {Time.frameCount} frames.");
        return 0;
    }
}
