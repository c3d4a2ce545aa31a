using System.Diagnostics;
using System.Globalization;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Packages;
using Quorlen.Transport;

namespace Quorlen.UpdateChild;

/// <summary>
/// One update job in its own process: "main" updates the main app file by file, "whole" updates
/// the sub-app "puzzle" (handed over to a full download), "background" fetches the sub-apps
/// "alpha" and "beta". With --kill-at N the process kills itself, without any clean-up, at the
/// N-th point it passes (each frame and each step of an install is one), with --kill-step N at
/// the N-th step of an install; without either, it prints how many points the job passed, which
/// of them were install steps, how many install steps there were, and how it ended. The jobs
/// "paint" and "resume" run the painting scene instead (<see cref="PaintJob"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Dictionary<string, string> options = [];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            options[args[i]] = args[i + 1];
        }
        if (options.GetValueOrDefault("--job") is "paint" or "resume")
        {
            return PaintJob.Run(options);
        }
        string[] required = ["--data", "--streaming", "--key", "--server", "--job"];
        if (required.Any(r => !options.ContainsKey(r)))
        {
            Console.Error.WriteLine("usage: Quorlen.UpdateChild --data DIR --streaming DIR --key PEM --server URL --job main|whole|background [--kill-at N]");
            return 2;
        }
        long killAt = options.TryGetValue("--kill-at", out string? k) ? long.Parse(k, CultureInfo.InvariantCulture) : long.MaxValue;
        long killStep = options.TryGetValue("--kill-step", out string? ks) ? long.Parse(ks, CultureInfo.InvariantCulture) : long.MaxValue;
        long installSteps = 0;
        long points = 0;
        void Pass()
        {
            if (++points >= killAt)
            {
                Process.GetCurrentProcess().Kill();
            }
        }

        using var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options["--data"],
            StreamingAssetsPath = options["--streaming"],
            Platform = RuntimePlatform.LinuxPlayer,
            LogToConsole = false,
        });
        host.SetService(PackageVerifier.FromPem(File.ReadAllText(options["--key"])));
        host.SetService(ContentServerSettings.ForServer(options["--server"]));
        AppConst.SetConfig("""{"wrapVersion":1,"resVersion":1,"testLocalUrl":true}""");
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        long firstStep = 0;
        long lastStep = 0;
        PackageInstall.StepReached = _ =>
        {
            if (++installSteps >= killStep)
            {
                Process.GetCurrentProcess().Kill();
            }
            Pass();
            firstStep = firstStep == 0 ? points : firstStep;
            lastStep = points;
        };

        string outcome = "";
        AppUpdateAndDownloader engine = AppUpdateAndDownloader.Instance;
        AppBackgroundDownload background = AppBackgroundDownload.Instance;
        engine.OnComplete = n => outcome = "complete:" + n;
        engine.OnFail = n => outcome = "fail:" + n;
        engine.OnNoUpdate = () => outcome = "noupdate";
        background.OnBGDFail = n => outcome = "fail:" + n;
        switch (options["--job"])
        {
            case "main":
                engine.UpdateGame("mainapp", 1);
                break;
            case "whole":
                engine.UpdateGame("puzzle", 2);
                break;
            default:
                engine.BGDDownloadSonApp(["alpha", "beta"], ["1", "3"], 7, "", "");
                break;
        }
        bool Done() => options["--job"] == "background" ? background.getDownloadSubappList() is null : outcome.Length > 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Done() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)Math.Clamp(now - last, 0.001, 0.1));
            last = now;
            Pass();
            Thread.Sleep(1);
        }
        Console.WriteLine("points " + points.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("steps " + firstStep.ToString(CultureInfo.InvariantCulture) + " " + lastStep.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("installsteps " + installSteps.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("outcome " + (outcome.Length > 0 ? outcome : Done() ? "done" : "hung"));
        return 0;
    }
}
