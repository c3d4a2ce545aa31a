using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Desktop;

/// <summary>
/// Checks the colouring book's data path end to end and quits (--catalogue-check): the key-value
/// store is opened, the catalogue is loaded through the picture downloader from the content server
/// (the build's server tree by default), and the first picture's files are downloaded and verified.
/// The exit code says whether every step held.
/// </summary>
internal sealed class CatalogueCheck : MonoBehaviour
{
    private const string Prefix = "CatalogueCheck: ";

    /// <summary>The result once the check has ended: 0 when every step held, 1 otherwise.</summary>
    public static int? ExitCode { get; private set; }

    public static void Begin()
    {
        ExitCode = null;
        var go = new GameObject("[CatalogueCheck]");
        // The start scene loads at the next frame boundary; the check must outlive it.
        DontDestroyOnLoad(go);
        go.AddComponent<CatalogueCheck>();
    }

    protected override void Start()
    {
        try
        {
            _ = SQLite.Instance;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Finish(false, "the store cannot be opened: " + e.Message);
            return;
        }
        string db = Path.Combine(Application.persistentDataPath, "data.db");
        if (!File.Exists(db))
        {
            Finish(false, "the store did not create " + db);
            return;
        }
        Debug.Log(Prefix + "store at " + db);

        DataManager catalogue = DataManager.Instance;
        if (!catalogue.isInited || catalogue.GetStyleCount() == 0)
        {
            Finish(false, "the catalogue did not load");
            return;
        }
        Debug.Log($"{Prefix}catalogue loaded from {(Downloader.Instance.isDownloadSuccess ? "the content server" : "the built-in copy")}: " +
            $"{catalogue.GetStyleCount()} categories, {catalogue.GetAllPictureCount()} pictures");

        PictureInfo? picture = FirstPicture(catalogue);
        if (picture is null)
        {
            Finish(false, "the catalogue lists no visible picture");
            return;
        }
        Downloader d = Downloader.Instance;
        d.StartCoroutine(d.DownloadFileGroup(
            picture.Category,
            picture.Index,
            picture.name,
            () => Finish(catalogue.CheckIsGameDataValid(picture.name, picture.Index),
                $"picture '{picture.name}' {picture.Index} downloaded into {Application.persistentDataPath}/Data/{picture.name}/{picture.name}_{picture.Index}"),
            () => Finish(false, $"picture '{picture.name}' {picture.Index} failed to download"),
            _ => { }));
    }

    private static PictureInfo? FirstPicture(DataManager catalogue)
    {
        foreach (int style in catalogue.GetCategoryKeys())
        {
            foreach (int id in catalogue.GetStylePictureKeys(style) ?? [])
            {
                if (catalogue.GetPictureInfo(style, id) is { isHidden: false } p)
                {
                    return p;
                }
            }
        }
        return null;
    }

    private static void Finish(bool ok, string what)
    {
        if (ok)
        {
            Debug.Log(Prefix + what + ", verified");
        }
        else
        {
            Debug.LogError(Prefix + what);
        }
        ExitCode = ok ? 0 : 1;
        Application.Quit();
    }
}
