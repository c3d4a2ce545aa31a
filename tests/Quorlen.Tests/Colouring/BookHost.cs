using System.Security.Cryptography;
using System.Text;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Packager.Signing;
using Quorlen.Transport;

namespace Quorlen.Tests.Colouring;

/// <summary>
/// A headless host that opens the colouring book scene of content/ with the catalogue of
/// content/ built in, a picture server of its own (a folder, empty until a test lays pictures)
/// and a mouse a test moves in design pixels from the top left, one frame at a time.
/// </summary>
internal sealed class BookHost : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Long enough for a button's squash, after which it answers.</summary>
    public const float Answer = 0.55f;

    public BookHost(SystemLanguage? language = null, RuntimePlatform? platform = null, int width = 540, int height = 960,
        string? persistent = null, string version = "1.0.0")
    {
        Host = new TestHost(new EngineHostOptions
        {
            Language = language,
            Platform = platform,
            ScreenWidth = width,
            ScreenHeight = height,
            PersistentDataPath = persistent,
            Version = version,
        });
        Server = Path.Combine(Host.Root, "server");
        Directory.CreateDirectory(Server);
        string[] urls = [new Uri(Server + "/").AbsoluteUri];
        Host.Host.SetService(PackageVerifier.FromPem(Signer.PublicKeyPem));
        Host.Host.SetService(new DownloaderSettings
        {
            BaseUrls = urls,
            ChinaBaseUrls = urls,
            IsTestMode = () => false,
            GetMainAppUrls = () => "",
        });
        foreach (string csv in Directory.EnumerateFiles(Path.Combine(RepositoryFolders.Content, "catalogue"), "*.csv"))
        {
            File.Copy(csv, Path.Combine(Directory.CreateDirectory(Application.streamingAssetsPath).FullName, Path.GetFileName(csv)), true);
        }
        Feed = InputFeed.Current;
        Log = new LogCapture();
    }

    public TestHost Host { get; }

    /// <summary>Signs the md5 lists of the pictures served, as the packager does.</summary>
    public PackageSigner Signer { get; } = PackageSigner.CreateEphemeral();

    /// <summary>The album folder of the desktop native SDK, once <see cref="UseDesktopSdk"/> has put one in.</summary>
    public string Pictures => Path.Combine(Host.Root, "pictures");

    /// <summary>Answers the book's native calls as the desktop does: album saving, sharing, alerts in the log.</summary>
    public void UseDesktopSdk()
    {
        var sdk = new Quorlen.Desktop.NativeSdk.DesktopNativeSdk(Host.Host, new Quorlen.Desktop.NativeSdk.DesktopSdkSettings { PicturesFolder = Pictures });
        Quorlen.Platform.NativeBridge.Use(Host.Host, sdk);
    }

    /// <summary>Alerts the desktop SDK showed, in order.</summary>
    public IEnumerable<string> Alerts => Log.Of(LogType.Log).Where(l => l.StartsWith("Alert: ", StringComparison.Ordinal)).Select(l => l["Alert: ".Length..]);
    public InputFeed Feed { get; }
    public LogCapture Log { get; }
    public string Server { get; }

    public static string ScenePath => Path.Combine(RepositoryFolders.Content, "bundles", "mainapp", "mainapp_brindle.unity3d", "brindle.scene.json");

    public UIManager Book => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("the book is not open");

    /// <summary>Replaces the built-in catalogue (before <see cref="Open"/>): category lines and picture lines, without headers.</summary>
    public static void WriteCatalogue(string categories, string pictures)
    {
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "CategoryDoc.csv"), "index,isNew,isHidden,name\n" + categories);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "PicturePublishDoc.csv"),
            "category,index,isNew,isFavorite,order,isHidden,name\n" + pictures);
    }

    /// <summary>Counts the loads of the painting scene (a stand-in that holds one object, "Painting").</summary>
    public int PaintingLoads { get; private set; }

    public void StandInForPainting() =>
        SceneManager.RegisterScene(UIManager.PaintingScene, _ =>
        {
            PaintingLoads++;
            new GameObject("Painting").SetActive(true);
        });

    /// <summary>Loads the book scene and lets its set-up finish (the category pages are built and hidden).</summary>
    public UIManager Open(float settle = 2.5f)
    {
        ContentDocument.LoadScene(File.ReadAllText(ScenePath), "brindle");
        // The catalogue's files arrive through transfers that take real time, however fast the
        // frames are stepped; the pages are built only once it is in.
        Assert.True(RunUntilRealtime(() => DataManager.IsInited && DataManager.Instance.isInited), "the catalogue did not load");
        Wait(settle);
        return Book;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames, Frame);

    public void Wait(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / Frame), Frame);

    public bool RunUntil(Func<bool> condition, float seconds = 5f) => Host.RunUntil(condition, seconds, Frame);

    /// <summary>Steps frames until the condition holds, for work that takes real time (transfers).</summary>
    public bool RunUntilRealtime(Func<bool> condition, float seconds = 10f) =>
        Host.Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(seconds), Frame);

    public static Vector2 Screen(float x, float y) => new(x, 960f - y);

    public void Tap(float x, float y)
    {
        Feed.MoveMouse(Screen(x, y));
        Feed.SetMouseButton(0, true);
        Step();
        Feed.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Taps and waits for the button to answer.</summary>
    public void Press(float x, float y)
    {
        Tap(x, y);
        Wait(Answer);
    }

    public void Drag(float x1, float y1, float x2, float y2, float seconds)
    {
        Feed.MoveMouse(Screen(x1, y1));
        Feed.SetMouseButton(0, true);
        Step();
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 1; i <= frames; i++)
        {
            float t = (float)i / frames;
            Feed.MoveMouse(Screen(x1 + ((x2 - x1) * t), y1 + ((y2 - y1) * t)));
            Step();
        }
        Feed.SetMouseButton(0, false);
        Step();
    }

    /// <summary>The centre of an object's rectangle in design pixels from the top left.</summary>
    public static Vector2 CentreOf(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        // An overlay canvas is in screen pixels already; the others go through their camera.
        Canvas? canvas = go.GetComponentInParent<Canvas>();
        Camera? camera = canvas is { renderMode: RenderMode.ScreenSpaceOverlay } ? null : Camera.main;
        Vector3 a = camera is null ? corners[0] : camera.WorldToScreenPoint(corners[0]);
        Vector3 b = camera is null ? corners[2] : camera.WorldToScreenPoint(corners[2]);
        return new Vector2((a.x + b.x) / 2f, 960f - ((a.y + b.y) / 2f));
    }

    /// <summary>Taps an object where it is on the screen.</summary>
    public void Tap(GameObject go)
    {
        Vector2 p = CentreOf(go);
        Tap(p.x, p.y);
    }

    public GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    /// <summary>Puts a picture's files on the server: its MD5 list, line art and mask under style{c}/style{c}_{i}.</summary>
    public void ServePicture(int category, int index, string name, bool rightDigests = true)
    {
        string dir = Path.Combine(Server, "ios", "production", $"style{category}", $"style{category}_{index}");
        Directory.CreateDirectory(dir);
        byte[] line = Png(4, 6, new Color32(0, 0, 0, 255));
        byte[] mask = Png(4, 6, new Color32(255, 0, 0, 255));
        File.WriteAllBytes(Path.Combine(dir, "line.png"), line);
        File.WriteAllBytes(Path.Combine(dir, "mask.png"), mask);
        string folder = $"/Data/{name}/{name}_{index}";
        string md5 = $"/Raw{folder}/line.png|{Md5(rightDigests ? line : mask)}\n/Raw{folder}/mask.png|{Md5(mask)}\n";
        byte[] list = Encoding.UTF8.GetBytes(md5);
        File.WriteAllBytes(Path.Combine(dir, "md5.txt"), list);
        var statement = new ReleaseStatement(ReleaseStatement.Catalogue, "ios", "production", 0, 1,
            $"style{category}/style{category}_{index}/md5.txt", ReleaseStatement.HashOf(list));
        File.WriteAllText(Path.Combine(dir, "md5.txt.sig"), Signer.SignStatement(statement));
    }

    /// <summary>Puts a picture's files in the data folder, as after a download.</summary>
    public static void InstallPicture(string name, int index)
    {
        string dir = Path.Combine(Application.persistentDataPath, "Data", name, $"{name}_{index}");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "line.png"), Png(4, 6, new Color32(0, 0, 0, 255)));
        File.WriteAllBytes(Path.Combine(dir, "mask.png"), Png(4, 6, new Color32(255, 0, 0, 255)));
    }

    /// <summary>Saves an artwork for a picture as the painting scene does.</summary>
    public static void SaveArtwork(string name, int index, int width, int height, string file = "temp.png")
    {
        string dir = Path.Combine(Application.persistentDataPath, "TempData", name, $"{name}_{index}");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, file), Png(width, height, new Color32(255, 120, 0, 255)));
    }

    public static byte[] Png(int width, int height, Color32 colour)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, colour);
        // A mark in the lower-left corner tells which part a cell shows.
        pixels[0] = new Color32(0, 0, 255, 255);
        t.SetPixels32(pixels);
        t.Apply();
        return t.EncodeToPNG();
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public void Dispose()
    {
        Signer.Dispose();
        Log.Dispose();
        Host.Dispose();
    }
}
