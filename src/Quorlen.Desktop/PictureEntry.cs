using System.CommandLine.Parsing;
using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Colouring;
using Quorlen.Engine;
using Quorlen.Media;
using Quorlen.Scripting;

namespace Quorlen.Desktop;

/// <summary>
/// Opens one picture in the painting scene straight away (--picture CATEGORY:INDEX), standing in
/// for the colouring book's picture page: the picture's files are taken from the data folder,
/// else from the built-in folder, else downloaded; the picture is recorded as a work and put in
/// the catalogue's current-picture slot, and the painting scene loads.
/// </summary>
internal sealed class PictureEntry : MonoBehaviour
{
    public const string SceneName = UIManager.PaintingScene;
    private const string Prefix = "PictureEntry: ";

    private int _category;
    private int _index;

    /// <summary>Set when the picture could not be opened: the run's exit code.</summary>
    public static int? ExitCode { get; private set; }

    /// <summary>Reads "--picture CATEGORY:INDEX".</summary>
    public static (int Category, int Index)? Parse(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParse(text, out (int, int) picture))
        {
            return picture;
        }
        result.AddError($"--picture wants CATEGORY:INDEX, two whole numbers from 1 (for example 1:1), not '{text}'.");
        return null;
    }

    public static bool TryParse(string text, out (int Category, int Index) picture)
    {
        picture = default;
        string[] parts = text.Trim().Split(':');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int c) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int i) ||
            c < 1 || i < 1)
        {
            return false;
        }
        picture = (c, i);
        return true;
    }

    public static void Begin(int category, int index)
    {
        ExitCode = null;
        var go = new GameObject("[PictureEntry]");
        // The start scene loads at the next frame boundary; the entry must outlive it.
        DontDestroyOnLoad(go);
        PictureEntry entry = go.AddComponent<PictureEntry>();
        entry._category = category;
        entry._index = index;
    }

    protected override void Start()
    {
        DataManager catalogue = DataManager.Instance;
        if (catalogue.GetPictureInfo(_category, _index) is not { } picture)
        {
            Fail($"the catalogue has no picture {_category}:{_index}");
            return;
        }
        if (catalogue.CheckIsGameDataValid(picture.name, picture.Index) || BuiltInPictures.TryInstall(picture.name, picture.Index))
        {
            Open(picture);
            return;
        }
        Debug.Log($"{Prefix}fetching picture '{picture.name}' {picture.Index}");
        Downloader d = Downloader.Instance;
        d.StartCoroutine(d.DownloadFileGroup(picture.Category, picture.Index, picture.name,
            () => Open(picture),
            () => Fail($"picture '{picture.name}' {picture.Index} cannot be downloaded"),
            _ => { }));
    }

    private void Open(PictureInfo picture)
    {
        SQLite.Instance.SetValue(StoreTables.MyWork, StoreTables.PictureKey(picture.Category, picture.Index), "1");
        DataManager.Instance.PictureInfo = picture;
        // The scene's script host needs the scripts running, started from the page below it.
        _ = LuaManager.Instance;
        Debug.Log($"{Prefix}opening '{picture.name}' {picture.Index} in {SceneName}");
        // The painting scene ships in the book's main-app bundle.
        AssetBundleManager.Instance.LoadAsset(UIManager.BookBundle, _ => SceneManager.LoadScene(SceneName),
            () => Fail($"the bundle {UIManager.BookBundle} cannot be opened"));
        Destroy(gameObject);
    }

    private void Fail(string why)
    {
        Debug.LogError(Prefix + why);
        ExitCode = 1;
        Application.Quit();
    }
}
