using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.Colouring;

/// <summary>
/// A picture cell: the picture's line art and, over it, the user's saved artwork; a like control,
/// and badges for new pictures and for pictures that must be fetched first.
/// </summary>
public sealed class PictureItem : MonoBehaviour
{
    /// <summary>The part of a saved artwork a cell shows, from its lower-left corner.</summary>
    public const int CellWidth = 320;

    public const int CellHeight = 480;

    private static readonly string[] s_colours = ["red", "yellow", "purple", "blue"];

    public int m_category = 1;
    public int m_index = 1;
    public string m_name = "";
    public int m_orderIndex = 1;
    public bool m_isNew;
    public bool m_isFavorite;

    /// <summary>The line art, loaded by path.</summary>
    public DynamicAsset? pictureAsset;

    /// <summary>The saved artwork, drawn over the line art.</summary>
    public Image? imgPicture;

    /// <summary>The cell's frame; its picture follows the cell's colour.</summary>
    public Image? border;

    /// <summary>Shown while the picture is liked; <see cref="likeOff"/> otherwise.</summary>
    public GameObject? likeOn;

    public GameObject? likeOff;

    /// <summary>Shown for a new picture.</summary>
    public GameObject? newBadge;

    /// <summary>Shown while the picture's files are not on the device (it downloads when opened).</summary>
    public GameObject? cloudBadge;

    /// <summary>Shown once the picture is finished.</summary>
    public GameObject? doneBadge;

    public int orderIndex
    {
        get => m_orderIndex;
        set => m_orderIndex = value;
    }

    /// <summary>
    /// A cell for the picture, copied from <paramref name="template"/> under <paramref name="parent"/>
    /// (the template's own parent when null) at the template's size and named <paramref name="name"/>;
    /// null without such a picture or template.
    /// </summary>
    internal static PictureItem? CreateCell(GameObject? template, int category, int index, int orderIndex, Transform? parent, string name)
    {
        PictureInfo? record = DataManager.Instance.GetPictureInfo(category, index);
        if (record is null || template is null)
        {
            return null;
        }
        record.isFavorite = SQLite.Instance.GetValue(StoreTables.Favorite, StoreTables.PictureKey(category, index), false);
        GameObject cell = Instantiate(template, parent ?? template.transform.parent);
        if (cell.transform is RectTransform rect && template.transform is RectTransform size)
        {
            rect.sizeDelta = size.sizeDelta;
        }
        cell.transform.localScale = Vector3.one;
        cell.transform.localPosition = Vector3.zero;
        cell.SetActive(true);
        cell.name = name;
        PictureItem? item = cell.GetComponent<PictureItem>();
        item?.Init(record, orderIndex, null);
        return item;
    }

    /// <summary>Fills the cell; <paramref name="sprites"/> may hold already loaded pictures under "{category}-{index}".</summary>
    public void Init(PictureInfo record, int orderIndex, IDictionary<string, Sprite>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(record);
        m_category = record.Category;
        m_index = record.Index;
        m_name = record.name;
        m_isNew = record.isNew;
        m_isFavorite = record.isFavorite;
        m_orderIndex = orderIndex;
        string key = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", m_category, m_index);
        if (sprites is not null && sprites.TryGetValue(key, out Sprite? loaded) && pictureAsset is not null)
        {
            pictureAsset.enabled = false;
            if (pictureAsset.GetComponent<Image>() is { } lineArt)
            {
                lineArt.sprite = loaded;
            }
        }
        else if (pictureAsset is not null)
        {
            pictureAsset.url = ThumbnailPath(record.name, record.Index);
        }
        ShowArtwork();
        if (border is not null && border.GetComponent<DynamicAsset>() is { } frame)
        {
            frame.url = "UI/categoryimg/categoryborder/" + ColourName(m_orderIndex > 0 ? m_orderIndex : m_index) + ".png";
        }
        newBadge?.SetActive(m_isNew);
        RefreshCloud();
        doneBadge?.SetActive(SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsFinishKey(m_category, m_index), "0") != "0");
        RefreshLike();
    }

    /// <summary>The cloud badge shows whether the picture's files are on the device now.</summary>
    public void RefreshCloud() =>
        cloudBadge?.SetActive(!DataManager.Instance.CheckIsGameDataValid(m_name, m_index) && !BuiltInPictures.Has(m_name, m_index));

    /// <summary>The like control shows the liked state.</summary>
    public void RefreshLike()
    {
        likeOn?.SetActive(m_isFavorite);
        likeOff?.SetActive(!m_isFavorite);
    }

    /// <summary>A new picture record filled from the cell.</summary>
    public PictureInfo GetPictureInfo() => new()
    {
        Category = m_category,
        Index = m_index,
        name = m_name,
        isNew = m_isNew,
        isFavorite = m_isFavorite,
    };

    /// <summary>The whole file, or null when it is missing, empty or unreadable.</summary>
    public static byte[]? GetLocalFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            byte[] bytes = File.ReadAllBytes(path);
            return bytes.Length > 0 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("PictureItem: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The cell's colour by its order number: red, yellow, purple, blue, repeating; red for 0 or less.</summary>
    public string GetColorString() => ColourName(m_orderIndex);

    private static string ColourName(int order) => order <= 0 ? "red" : s_colours[(order - 1) % 4];

    /// <summary>The path of a picture's thumbnail as the resource manager finds it on this platform.</summary>
    public static string ThumbnailPath(string name, int index)
    {
        string folder = string.Format(CultureInfo.InvariantCulture, "/Data/{0}/{1}_{2}/line2.png", name, name, index);
        return Application.platform == RuntimePlatform.Android || Application.isEditor ? folder : "Raw" + folder;
    }

    /// <summary>Where the painting scene saves the artwork of a picture.</summary>
    public static string ArtworkPath(string name, int index) =>
        (Application.isEditor ? Application.dataPath : Application.persistentDataPath)
        + string.Format(CultureInfo.InvariantCulture, "/TempData/{0}/{1}_{2}/temp.png", name, name, index);

    // A saved artwork too small, undecodable or missing leaves the line art alone.
    private void ShowArtwork()
    {
        if (imgPicture is null)
        {
            return;
        }
        Sprite? shown = null;
        if (GetLocalFile(ArtworkPath(m_name, m_index)) is { } bytes)
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
            if (texture.LoadImage(bytes) && texture.width >= CellWidth && texture.height >= CellHeight)
            {
                shown = Sprite.Create(texture, new Rect(0f, 0f, CellWidth, CellHeight), Vector2.zero);
            }
            else
            {
                Destroy(texture);
            }
        }
        imgPicture.sprite = shown;
        imgPicture.enabled = shown is not null;
    }
}
