using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Media;
using Quorlen.Painting;
using Quorlen.Scripting;

namespace Quorlen.UpdateChild;

/// <summary>
/// The painting scene in a process of its own, for the autosave's crash test. "paint" opens a
/// picture and plays an input script into it, printing "opened HASH" with the canvas as the
/// visit began and "saved N HASH" each time a step has been saved; with --kill-held N it kills
/// itself, without any clean-up, on the N-th frame in which the pointer is held down on the
/// canvas (a stroke under way). "resume" opens the picture and prints "canvas HASH" as it shows.
/// Hashes are SHA-256 of the canvas pixels.
/// </summary>
internal static class PaintJob
{
    public static int Run(Dictionary<string, string> options)
    {
        string[] required = ["--data", "--streaming", "--resources", "--picture"];
        if (required.Any(r => !options.ContainsKey(r)) || (options["--job"] == "paint" && !options.ContainsKey("--script")))
        {
            Console.Error.WriteLine("usage: Quorlen.UpdateChild --job paint|resume --data DIR --streaming DIR --resources DIR --picture C:I [--script FILE] [--kill-held N]");
            return 2;
        }
        string[] picture = options["--picture"].Split(':');
        int category = int.Parse(picture[0], CultureInfo.InvariantCulture), index = int.Parse(picture[1], CultureInfo.InvariantCulture);
        long killHeld = options.TryGetValue("--kill-held", out string? k) ? long.Parse(k, CultureInfo.InvariantCulture) : long.MaxValue;
        using var host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = options["--data"],
            StreamingAssetsPath = options["--streaming"],
            ResourcesPath = options["--resources"],
            Platform = RuntimePlatform.LinuxPlayer,
            LogToConsole = false,
        });
        host.SetService(new DownloaderSettings { BaseUrls = [], ChinaBaseUrls = [] });
        CanvasJournal.Appended = j => Console.WriteLine("saved " + j.Appends.ToString(CultureInfo.InvariantCulture) + " " + Hash());
        if (!Open(host, category, index))
        {
            Console.WriteLine("outcome cannot-open");
            return 1;
        }
        Console.WriteLine((options["--job"] == "paint" ? "opened " : "canvas ") + Hash());
        if (options["--job"] != "paint")
        {
            return 0;
        }
        using var player = new InputScriptPlayer(host, InputScript.Parse(File.ReadAllText(options["--script"])), _ => { });
        player.Start();
        long held = 0;
        var clock = Stopwatch.StartNew();
        while (!player.IsFinished && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step(1f / 60f);
            if (Input.GetMouseButton(0) && ++held >= killHeld)
            {
                Console.Out.Flush();
                Process.GetCurrentProcess().Kill();
            }
        }
        Console.WriteLine("held " + held.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("outcome " + (player.IsFinished ? "done" : "hung"));
        return 0;
    }

    // As the picture page opens a picture: its files in place, the current picture set, the scene loaded from the book's bundle.
    private static bool Open(EngineHost host, int category, int index)
    {
        // Without a server the catalogue comes from the built-in copies, a few frames on.
        if (!host.RunUntil(() => DataManager.Instance.isInited, 10f) || DataManager.Instance.GetPictureInfo(category, index) is not { } picture
            || !(DataManager.Instance.CheckIsGameDataValid(picture.name, picture.Index) || BuiltInPictures.TryInstall(picture.name, picture.Index)))
        {
            return false;
        }
        DataManager.Instance.PictureInfo = picture;
        _ = LuaManager.Instance;
        AssetBundleManager.Instance.LoadAsset(UIManager.BookBundle, _ => SceneManager.LoadScene(UIManager.PaintingScene), () => { });
        bool opened = host.RunUntil(() => Session() is { painter.renderTexture: not null }, 20f);
        host.RunFrames(3, 1f / 60f);
        return opened;
    }

    private static PaintSession? Session() => EngineObject.FindObjectsOfType<PaintSession>().FirstOrDefault();

    private static string Hash()
    {
        uint[] pixels = Session()?.painter?.renderTexture?.surface?.PixelArray ?? [];
        return Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(pixels.AsSpan())));
    }
}
