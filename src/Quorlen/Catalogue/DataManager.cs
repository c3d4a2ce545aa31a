using System.Collections;
using Quorlen.Engine;
using Quorlen.Engine.Networking;
using static Quorlen.Catalogue.CatalogueFile;

namespace Quorlen.Catalogue;

/// <summary>
/// The colouring book's catalogue: categories, pictures and parent-gate questions read from the
/// CSV files (fresh copies from the content server, else the built-in ones), the lookups of the
/// pages, and the current picture. One per process, on "[DataManager]".
/// </summary>
public sealed partial class DataManager : MonoBehaviour
{
    public const string ObjectName = "[DataManager]";

    // The gate draws its question from the first sixteen rows.
    private const int GateRows = 16;

    private readonly OrderedDictionary<int, ItemInfo> m_categorys = [];
    private OrderedDictionary<int, OrderedDictionary<int, PictureInfo>>? m_pictures = [];
    private Dictionary<int, ParentGateItem>? m_parentGatesData;
    private bool m_isInited;
    private bool m_needShowSmile;
    private PictureInfo? m_pictureInfo;

    /// <summary>The catalogue; created with its object on first use.</summary>
    public static DataManager Instance => Managers.Instance<DataManager>(ObjectName);

    /// <summary>Whether a catalogue exists.</summary>
    public static bool IsInited => Managers.IsInited<DataManager>();

    /// <summary>Both catalogue files have been loaded.</summary>
    public bool isInited => m_isInited;

    /// <summary>A picture has been coloured since the rating check last looked.</summary>
    public bool needShowSmile
    {
        get => m_needShowSmile;
        set => m_needShowSmile = value;
    }

    /// <summary>The picture being opened or painted.</summary>
    public PictureInfo? PictureInfo
    {
        get => m_pictureInfo;
        set => m_pictureInfo = value;
    }

    /// <summary>Source of the parent-gate pick; tests may replace it.</summary>
    internal Random GateRandom { get; set; } = Random.Shared;

    protected override void Awake()
    {
        if (!Managers.Claim(this, ObjectName))
        {
            return;
        }
        Init();
    }

    /// <summary>Fetches the catalogue files (or copies the built-in ones) and loads them.</summary>
    public void Init()
    {
        Downloader.Instance.DownloadSettingFile(
            () =>
            {
                InitCategory();
                InitPicture();
                m_isInited = true;
            },
            () => StartCoroutine(HardCopySettingFiles(() =>
            {
                InitCategory();
                InitPicture();
                m_isInited = true;
            })));
    }

    /// <summary>Loads the categories; the first line of a number wins.</summary>
    public void InitCategory()
    {
        if (CataloguePaths.IsDevelopmentRun)
        {
            ReadCategories(Application.streamingAssetsPath + "/" + CataloguePaths.CategoryFile);
            return;
        }
        string path = GetPath("", CataloguePaths.CategoryFile);
        if (File.Exists(path))
        {
            ReadCategories(path);
            return;
        }
        Downloader.Instance.DownloadSettingFile(
            () =>
            {
                InitCategory();
                InitPicture();
            },
            () =>
            {
                string builtIn = GetSteamingPath("", CataloguePaths.CategoryFile);
                if (File.Exists(builtIn))
                {
                    ReadCategories(builtIn);
                }
            });
    }

    /// <summary>Loads the pictures; a later line replaces an earlier one of the same picture.</summary>
    public void InitPicture()
    {
        m_pictures ??= [];
        string path;
        if (CataloguePaths.IsDevelopmentRun)
        {
            path = Application.streamingAssetsPath + "/" + CataloguePaths.PictureFile;
        }
        else
        {
            path = GetPath("", CataloguePaths.PictureFile);
            if (!File.Exists(path))
            {
                path = GetSteamingPath("", CataloguePaths.PictureFile);
                if (!File.Exists(path))
                {
                    return;
                }
            }
        }
        OrderedDictionary<int, OrderedDictionary<int, PictureInfo>> pictures = m_pictures;
        Read(path, 7, f =>
        {
            var info = new PictureInfo
            {
                Category = Int(f[0]),
                Index = Int(f[1]),
                isNew = Flag(f[2]),
                isFavorite = Flag(f[3]),
                isHidden = Flag(f[5]),
                name = f[6],
            };
            _ = Int(f[4]);
            if (!CataloguePaths.IsSafeName(info.name))
            {
                throw new FormatException("'" + info.name + "' cannot name a picture folder");
            }
            if (!pictures.TryGetValue(info.Category, out OrderedDictionary<int, PictureInfo>? style))
            {
                style = [];
                pictures.Add(info.Category, style);
            }
            style[info.Index] = info;
        });
    }

    private void ReadCategories(string path) => Read(path, 4, f =>
    {
        var info = new ItemInfo
        {
            index = Int(f[0]),
            isNew = Flag(f[1]),
            isHidden = Flag(f[2]),
            name = f[3],
        };
        m_categorys.TryAdd(info.index, info);
    });

    /// <summary>The category numbers in file order.</summary>
    public List<int> GetCategoryKeys() => [.. m_categorys.Keys];

    /// <summary>Number of categories, hidden ones included.</summary>
    public int GetItemInfoCount() => m_categorys.Count;

    /// <summary>The category with that number, which must exist.</summary>
    public ItemInfo GetItemInfo(int index) => m_categorys[index];

    /// <summary>The category numbers that have pictures, in first-appearance order.</summary>
    public List<int> GetPictureKeys() => m_pictures is null ? [] : [.. m_pictures.Keys];

    /// <summary>The picture indexes of a category in file order; null when it has none.</summary>
    public List<int>? GetStylePictureKeys(int style) =>
        m_pictures is not null && m_pictures.TryGetValue(style, out var pictures) ? [.. pictures.Keys] : null;

    /// <summary>The picture record; null when the catalogue has no such category or index.</summary>
    public PictureInfo? GetPictureInfo(int style, int pictureid) =>
        m_pictures is not null && m_pictures.TryGetValue(style, out var pictures) && pictures.TryGetValue(pictureid, out var info)
            ? info
            : null;

    /// <summary>The name of the category after the named one, wrapping to category 1.</summary>
    public string? GetNextPageName(string page)
    {
        int k = PageNumber(page);
        return (m_categorys.GetValueOrDefault(k + 1) ?? m_categorys.GetValueOrDefault(1))?.name;
    }

    /// <summary>The name of the category before the named one, wrapping to the last number.</summary>
    public string? GetPrevPageName(string page)
    {
        int k = PageNumber(page);
        return (m_categorys.GetValueOrDefault(k - 1) ?? m_categorys.GetValueOrDefault(m_categorys.Count))?.name;
    }

    // Wrap-around assumes the categories are numbered 1 to count; an unknown page counts as 0.
    private int PageNumber(string page)
    {
        foreach (ItemInfo info in m_categorys.Values)
        {
            if (info.name == page)
            {
                return info.index;
            }
        }
        return 0;
    }

    /// <summary>Number of categories that are not hidden.</summary>
    public int GetStyleCount() => m_categorys.Values.Count(c => !c.isHidden);

    /// <summary>Number of pictures of a category that are not hidden; 0 for a category without pictures.</summary>
    public int GetStylePictureCount(int style) =>
        m_pictures is not null && m_pictures.TryGetValue(style, out var pictures) ? pictures.Values.Count(p => !p.isHidden) : 0;

    /// <summary>Number of pictures of every category that are not hidden.</summary>
    public int GetAllPictureCount() => m_pictures?.Values.Sum(s => s.Values.Count(p => !p.isHidden)) ?? 0;

    /// <summary>
    /// Loads "Parents.csv" of the data directory, once per process. A device without its own copy
    /// gets the built-in one first, since nothing else brings the file there.
    /// </summary>
    public void LoadParentGatesData()
    {
        if (m_parentGatesData is not null)
        {
            return;
        }
        var questions = new Dictionary<int, ParentGateItem>();
        m_parentGatesData = questions;
        string path = GetPath("", CataloguePaths.ParentsFile);
        if (!File.Exists(path) && !CataloguePaths.IsDevelopmentRun)
        {
            CopyBuiltIn(GetSteamingPath("", CataloguePaths.ParentsFile), path);
        }
        if (!File.Exists(path))
        {
            return;
        }
        Read(path, 6, f =>
        {
            var item = new ParentGateItem
            {
                number1 = Int(f[0]),
                number2 = Int(f[1]),
                answers = new Dictionary<int, int> { [0] = Int(f[2]), [1] = Int(f[3]), [2] = Int(f[4]) },
                result = Int(f[5]),
            };
            questions.Add(questions.Count, item);
        });
    }

    /// <summary>
    /// A random question of the first sixteen rows (of fewer when the file has fewer); null when
    /// there are no questions.
    /// </summary>
    public ParentGateItem? GetRandomData()
    {
        LoadParentGatesData();
        Dictionary<int, ParentGateItem> questions = m_parentGatesData!;
        int rows = Math.Min(GateRows, questions.Count);
        if (rows == 0)
        {
            Debug.LogWarning("DataManager>>> no parent-gate questions in " + CataloguePaths.ParentsFile);
            return null;
        }
        return questions[GateRandom.Next(rows)];
    }

    /// <summary>The local path of a catalogue or picture file.</summary>
    public string GetPath(string dir, string filename) => CataloguePaths.GetPath(dir, filename);

    /// <summary>The built-in assets directory + dir + "/" + filename.</summary>
    public string GetSteamingPath(string dir, string filename) => CataloguePaths.GetSteamingPath(dir, filename);

    /// <summary>True when the picture's folder and its "line.png" and "mask.png" exist.</summary>
    public bool CheckIsGameDataValid(string name, int index)
    {
        string folder = CataloguePaths.PictureFolder(name, index);
        return Directory.Exists(GetPath(folder, ""))
            && File.Exists(GetPath(folder, "line.png"))
            && File.Exists(GetPath(folder, "mask.png"));
    }

    /// <summary>Copies both built-in catalogue files into the data directory, then runs the callback.</summary>
    public IEnumerator HardCopySettingFiles(Action? callback)
    {
        yield return CopyFile(Application.streamingAssetsPath + "/" + CataloguePaths.CategoryFile, GetPath("", CataloguePaths.CategoryFile));
        yield return CopyFile(Application.streamingAssetsPath + "/" + CataloguePaths.PictureFile, GetPath("", CataloguePaths.PictureFile));
        callback?.Invoke();
    }

    /// <summary>Copies one built-in file over the destination (nothing when the source is missing).</summary>
    public IEnumerator CopyFile(string srcFile, string desFile)
    {
        Debug.Log("CopyFile: " + srcFile);
        if (Application.platform == RuntimePlatform.Android)
        {
            // Built-in assets live inside the app package there, readable only by a request.
            using WebRequest request = WebRequest.Get(new Uri(Path.GetFullPath(srcFile)).AbsoluteUri);
            yield return request.SendWebRequest();
            TryReplace(srcFile, desFile, Downloader.Failed(request) ? [] : request.downloadHandler?.data ?? []);
            yield return null;
        }
        else
        {
            CopyBuiltIn(srcFile, desFile);
        }
        yield return new WaitForEndOfFrame();
    }

    private static void CopyBuiltIn(string source, string destination)
    {
        if (!File.Exists(source))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DataManager>>> cannot read " + source + ": " + e.Message);
            return;
        }
        TryReplace(source, destination, bytes);
    }

    // Write-then-rename, so a failed copy never leaves a torn catalogue behind.
    private static void TryReplace(string source, string destination, byte[] bytes)
    {
        try
        {
            SafeFile.WriteAllBytes(destination, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DataManager>>> cannot copy " + source + " to " + destination + ": " + e.Message);
        }
    }
}
