/*
 * Lists downloaded pictures and known games with their sizes, and removes them on request. Show
 * calls Refresh, which destroys the old rows, reads the data folder again and builds each row
 * through AddRow. A row's remove button leads to RemoveGame or RemovePicture, and both end in
 * another Refresh, so the list follows the disk rather than being edited in place. The rows and
 * their thumbnail textures are held in two lists, because each rebuild has to destroy both.
 */
using System.Globalization;
using System.Text.Json;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;
using Quorlen.Packages;

namespace Quorlen.Colouring;

/// <summary>
/// The grown-ups' storage page, reached from the settings page: the installed games and the
/// downloaded pictures with the room each takes, and a remove button for each. A removed game's
/// card offers it for download again; the games built into the app have no remove button.
/// </summary>
public sealed class StoragePage : MonoBehaviour
{
    /// <summary>The sub-apps the main app knows, with their sizes on the server.</summary>
    public const string GameListFile = "mainappraw/subapps.json";

    /// <summary>
    /// The height given to each row, used both to place the rows and to size the scrolled content.
    /// </summary>
    public const float RowStep = 144f;

    public RectTransform? content;
    public GameObject? rowTemplate;
    public Text? txtEmpty;
    public Text? txtTotal;

    private readonly List<GameObject> _rows = [];
    /// <summary>
    /// Textures made at run time do not go away with the icons that show them, so they are kept
    /// here for DropThumbnails to destroy.
    /// </summary>
    private readonly List<Texture2D> _thumbnails = [];

    /// <summary>The rows shown: a game by its name, a picture as "name_index".</summary>
    public IReadOnlyList<GameObject> Rows => _rows;

    /// <summary>
    /// Parks the page at the height to which Hide slides it; it has to run before the first Show,
    /// which slides to y 0.
    /// </summary>
    protected override void Start()
    {
        transform.localPosition -= new Vector3(0f, SettingPage.HiddenDistance, 0f);
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => DropThumbnails();

    /// <summary>"12 KB" or "1.4 MB".</summary>
    public static string SizeText(long bytes)
    {
        // Kilobytes are rounded but never fall below 1, so 0 bytes reads "1 KB" and 12288 reads
        // "12 KB". One byte short of a megabyte reads "1024 KB", and from there on one decimal is
        // shown.
        if (bytes < 1024 * 1024)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{Math.Max(1, (long)Math.Round(bytes / 1024.0))} KB");
        }
        return string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");
    }

    /// <summary>The sub-apps the main app's list names, then the built-in ones it may lack.</summary>
    public static List<string> KnownGames()
    {
        var names = new List<string>();
        string path = Application.persistentDataPath + "/" + GameListFile;
        try
        {
            // With no list file, or one lacking a "subapps" object, only the built-in names are
            // returned.
            if (File.Exists(path))
            {
                using JsonDocument list = JsonDocument.Parse(File.ReadAllText(path));
                if (list.RootElement.TryGetProperty("subapps", out JsonElement apps) && apps.ValueKind == JsonValueKind.Object)
                {
                    // The game names are the property names inside "subapps"; their values are not
                    // read here.
                    names.AddRange(apps.EnumerateObject().Select(p => p.Name));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("StoragePage: the list of games " + GameListFile + " cannot be read: " + e.Message);
        }
        // Names are compared exactly, case included. A list of a and b with built-ins b and c
        // gives a, b, c.
        names.AddRange(InstalledGames.BuiltInNames().Where(n => !names.Contains(n, StringComparer.Ordinal)));
        return names;
    }

    public void Show()
    {
        if (PlayTimeKeeper.IsInited)
        {
            PlayTimeKeeper.Instance.GrownUpPageOpened(this);
        }
        // The rows are rebuilt before the slide starts, so the page comes in with its current
        // contents.
        Refresh();
        transform.DOKill();
        InputDispatcher.Block();
        gameObject.SetActive(true);
        transform.DOLocalMoveY(0f, UIManager.SlideSeconds).SetEase(Ease.Linear).OnKill(InputDispatcher.Unblock);
    }

    public void Hide()
    {
        // Ends a slide still running, whose OnKill unblocks touches, before this one blocks them
        // again.
        transform.DOKill();
        InputDispatcher.Block();
        transform.DOLocalMoveY(-SettingPage.HiddenDistance, UIManager.SlideSeconds).SetEase(Ease.Linear)
            .OnComplete(() => gameObject.SetActive(false))
            .OnKill(InputDispatcher.Unblock);
    }

    /// <summary>Builds the rows again from what the data folder holds now.</summary>
    public void Refresh()
    {
        foreach (GameObject row in _rows)
        {
            // Destroyed at once, so old rows do not stand among the new ones. This may include the
            // row whose button was just tapped, which is why the remove methods call Refresh last.
            DestroyImmediate(row);
        }
        // AddRow places each row by the list's count, so the list has to be empty before the first
        // one is added.
        _rows.Clear();
        DropThumbnails();
        long total = 0;
        // What can go first: the pictures, the downloaded games, then the built-in games.
        foreach (DownloadedPicture picture in DownloadedPictures.List())
        {
            total += picture.Bytes;
            string name = picture.Name + "_" + picture.Index.ToString(CultureInfo.InvariantCulture);
            AddRow(name, Title(picture.Name) + " " + picture.Index.ToString(CultureInfo.InvariantCulture), picture.Bytes,
                () => RemovePicture(picture.Name, picture.Index), LineArtPath(picture));
        }
        // False sorts before true, so downloaded games come first; within each group the order of
        // the list is kept.
        foreach (InstalledGame game in InstalledGames.List(KnownGames()).OrderBy(g => g.IsBuiltIn))
        {
            total += game.Bytes;
            // A null action marks a built-in game, and AddRow then hides the remove button.
            AddRow(game.Name, Title(game.Name), game.Bytes, game.IsBuiltIn ? null : () => RemoveGame(game.Name), null);
        }
        if (content is not null)
        {
            // The height follows the number of rows: three rows give 432. The width is left as it
            // is.
            content.sizeDelta = new Vector2(content.sizeDelta.x, _rows.Count * RowStep);
        }
        if (txtEmpty is not null)
        {
            txtEmpty.gameObject.SetActive(_rows.Count == 0);
        }
        if (txtTotal is not null)
        {
            txtTotal.text = _rows.Count == 0 ? "" : "Together: " + SizeText(total);
        }
    }

    private static string LineArtPath(DownloadedPicture picture) =>
        Application.persistentDataPath + CataloguePathsText(picture) + "/" + Downloader.LineFile;

    /// <summary>
    /// A picture named "cat" with index 3 gives "/Data/cat/cat_3".
    /// </summary>
    private static string CataloguePathsText(DownloadedPicture picture) =>
        string.Format(CultureInfo.InvariantCulture, "/Data/{0}/{0}_{1}", picture.Name, picture.Index);

    /// <summary>
    /// The empty name is returned as it is, since it has no first letter to read.
    /// </summary>
    private static string Title(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    private void RemoveGame(string name)
    {
        if (InstalledGames.Remove(name))
        {
            AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
        }
        // Runs even when the removal fails, so the list shows what is really left.
        Refresh();
    }

    private void RemovePicture(string name, int index)
    {
        if (DownloadedPictures.Remove(name, index))
        {
            AudioManager.Instance.PlaySoundEffect(UIButton.ClickSound);
            // The open book's cells of the picture, in its category and the favourites, show the cloud now.
            foreach (PictureItem cell in FindObjectsOfType<PictureItem>(true))
            {
                if (cell.m_name == name && cell.m_index == index)
                {
                    cell.RefreshCloud();
                }
            }
        }
        Refresh();
    }

    private void AddRow(string id, string title, long bytes, Action? remove, string? thumbnail)
    {
        if (rowTemplate is null || content is null)
        {
            return;
        }
        GameObject row = Instantiate(rowTemplate, content, false);
        row.name = id;
        var rect = (RectTransform)row.transform;
        // Rows hang by their middle: the first sits at -72, the second at -216. The count is read
        // before this row joins the list, so the Add has to stay at the end.
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.x, -(RowStep / 2f) - (_rows.Count * RowStep));
        if (row.transform.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.text = title;
        }
        if (row.transform.Find("Size")?.GetComponent<Text>() is { } size)
        {
            size.text = SizeText(bytes);
        }
        if (row.transform.Find("Remove") is { } button)
        {
            button.gameObject.SetActive(remove is not null);
            if (remove is not null && button.GetComponent<UIButton>() is { onClick: { } click })
            {
                click.AddListener(() => remove());
            }
        }
        row.transform.Find("BuiltIn")?.gameObject.SetActive(remove is null);
        if (thumbnail is not null && row.transform.Find("Icon") is { } icon)
        {
            ShowThumbnail(icon.gameObject, thumbnail);
        }
        // A copy takes over the template's active state, so a template kept switched off needs
        // this.
        row.SetActive(true);
        _rows.Add(row);
    }

    // The picture's own line art instead of the storage icon, so a grown-up sees which it is.
    private void ShowThumbnail(GameObject icon, string path)
    {
        try
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
            // LoadImage replaces the 2 by 2 size with that of the file. If the data is no readable
            // image, the texture is dropped and the row keeps its icon.
            if (!texture.LoadImage(File.ReadAllBytes(path)))
            {
                Destroy(texture);
                return;
            }
            _thumbnails.Add(texture);
            if (icon.GetComponent<DynamicAsset>() is { } dynamic)
            {
                Destroy(dynamic);
            }
            if (icon.GetComponent<Image>() is { } image)
            {
                // The sprite covers the whole texture, with its size read after loading and its
                // pivot in the middle.
                image.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));
                image.preserveAspect = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file ends up here too, its exception being an IOException; the row stays,
            // with the storage icon.
            Debug.LogWarning("StoragePage: the picture " + path + " cannot be shown: " + e.Message);
        }
    }

    /// <summary>
    /// Refresh calls this after the rows are gone, so no icon on show loses its texture.
    /// </summary>
    private void DropThumbnails()
    {
        foreach (Texture2D texture in _thumbnails)
        {
            Destroy(texture);
        }
        _thumbnails.Clear();
    }
}
