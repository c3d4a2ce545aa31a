using System.Collections;
using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Configuration;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;
using Quorlen.Platform;

namespace Quorlen.Colouring;

/// <summary>
/// The colouring book's page controller: moves between the home list of categories, a category's
/// pictures, the favourites and the settings with timed slides (ignoring every request while one
/// runs), opens pictures, and shows the pop-ups of the book.
/// </summary>
public class UIManager : MonoBehaviour
{
    public const string PaintingScene = "brindle_minigame";

    /// <summary>The scene of the book.</summary>
    public const string BookScene = "brindle";

    /// <summary>The main-app bundle holding the book's scene and the painting scene; scripts open it before loading either.</summary>
    public const string BookBundle = "mainapp/mainapp_brindle.unity3d";
    public const string LoadingTemplate = "loading2";
    public const string LoadingObjectName = "loadingPrefab";
    public const string ParentGatesTemplate = "Prefabs/Parentgates";
    public const string NoInternetTemplate = "NoInternet";
    public const string NewVersionTemplate = "NewVersion";
    public const string RateUsTemplate = "RateUs";
    public const string LikeGameTemplate = "RateusPop/LikeGameController";
    public const string TooFastLog = "点太快了不好！！！真的～～～～～";

    /// <summary>Pages and the home list slide this far out of sight.</summary>
    public const float SlideDistance = 1500f;

    public const float SlideSeconds = 0.5f;
    public const float MenuBarFadeSeconds = 0.3f;
    public const float MenuBarShownAlpha = 0.6f;
    public const float OpenWaitSeconds = 2f;
    public const float DownloadWaitSeconds = 1.9f;

    // The home list's cards sit this far apart, the first one centred.
    private const float CardSpacing = 570f;
    private const float FirstCardX = 285f;
    private const float CardY = -220f;

    private static readonly string[] s_colours = ["blue", "red", "yellow", "purple"];

    public PageType m_showIndex = PageType.HOMEPAGE;
    public PageType m_lastIndex = PageType.HOMEPAGE;
    public bool m_isPlayingAnim;
    public bool m_isShowMenuBar;
    public int m_styleIndex;
    public int m_pictureIndex;

    /// <summary>The picture cell tapped last.</summary>
    public GameObject? goTemp;

    /// <summary>The container hidden while a finished picture is previewed.</summary>
    public GameObject? goContent;

    public HomePageScroll? scroll;
    public Image? imgMenuBar;
    public SettingPage? settingPage;
    public FavoritePage? favoritePage;
    public GameObject? goHomePage;
    public CanvasScaler? canvas;
    public GameObject? btnMenu;
    public GameObject? btnBack;
    public GameObject? btnBackFavorite;
    public RectTransform? content;
    public StylePage? stylePage;
    public PreviewPage? previewPage;

    /// <summary>Check for a newer version of the app when the book opens.</summary>
    public bool checkNewVersion = true;

    /// <summary>Play one of the book's two tunes while it is open.</summary>
    public bool playMusic = true;

    /// <summary>The scene the book's home button goes back to.</summary>
    public string homeSceneName = "";

    private GameObject? _overlay;

    /// <summary>The book has not yet finished loading in this run.</summary>
    public static bool m_isFirstComeIn
    {
        get => BookSession.Current.FirstComeIn;
        set => BookSession.Current.FirstComeIn = value;
    }

    /// <summary>Pictures coloured in this run, counted for the rating prompt.</summary>
    public static int m_ColoredCounter
    {
        get => BookSession.Current.ColoredCounter;
        set => BookSession.Current.ColoredCounter = value;
    }

    /// <summary>A picture is being opened; further picture taps are refused.</summary>
    public static bool m_bLoadingPictureItem
    {
        get => BookSession.Current.LoadingPictureItem;
        set => BookSession.Current.LoadingPictureItem = value;
    }

    /// <summary>The new-version pop-up has been shown in this run.</summary>
    public static bool m_isNewverShown
    {
        get => BookSession.Current.NewverShown;
        set => BookSession.Current.NewverShown = value;
    }

    /// <summary>Source of the music pick; tests may replace it.</summary>
    internal Random MusicRandom { get; set; } = Random.Shared;

    protected override void OnEnable()
    {
        PluginManager.Instance.OnUpgradeAction = OnNeedUpdate;
        Input.multiTouchEnabled = false;
    }

    protected override void OnDisable()
    {
        if (PluginManager.IsInited && PluginManager.Instance.OnUpgradeAction == OnNeedUpdate)
        {
            PluginManager.Instance.OnUpgradeAction = null;
        }
    }

    protected override void Start()
    {
        if (playMusic)
        {
            // One tune for the run, so it goes on when a child comes back from painting.
            BookSession session = BookSession.Current;
            session.Tune ??= GetBgMusic();
            AudioManager.Instance.PlayBgMusic(session.Tune, true);
        }
        StartCoroutine(SetUp());
    }

    // The pages are built from the catalogue, which may still be copying its files on a first run.
    private IEnumerator SetUp()
    {
        DataManager catalogue = DataManager.Instance;
        while (!catalogue.isInited)
        {
            yield return null;
        }
        InitStyleBar();
        PreLoadAsset();
        favoritePage?.Init();
        PreLoadFinish();
    }

    // ---- Lookups ----

    public ItemInfo GetItemInfo(int i) => DataManager.Instance.GetItemInfo(i);

    public int GetItemCount() => DataManager.Instance.GetItemInfoCount();

    /// <summary>The card border of a colour cycle (blue, red, yellow, purple); red for a negative number.</summary>
    public static string GetBorderPath(int i) => "UI/categoryimg/categoryborder/" + ColourOf(i) + ".png";

    /// <summary>The "new" label of the same colour cycle.</summary>
    public static string GetStylePath(int i) => "UI/V10/pic/pictures/label_home_new_" + ColourOf(i) + ".png";

    /// <summary>"BGM1" or "BGM2", with equal chance.</summary>
    public string GetBgMusic() => MusicRandom.Next(2) == 0 ? "BGM1" : "BGM2";

    private static string ColourOf(int i) => i < 0 ? "red" : s_colours[i % 4];

    // ---- Animation steps ----

    private void FadeMenuBar(float alpha)
    {
        if (imgMenuBar is null)
        {
            return;
        }
        imgMenuBar.DOKill();
        imgMenuBar.DOColor(new Color(1f, 1f, 1f, alpha), MenuBarFadeSeconds);
    }

    private static void PopIn(GameObject? button)
    {
        if (button is null)
        {
            return;
        }
        button.SetActive(true);
        Transform t = button.transform;
        t.DOKill();
        t.localScale = Vector3.zero;
        t.DOScale(new Vector3(1.1f, 1.1f, 1f), 0.2f).SetEase(Ease.OutBack).OnComplete(() => t.DOScale(Vector3.one, 0.2f));
    }

    private static Tweener? Shrink(GameObject? button, float seconds, TweenCallback? done)
    {
        if (button is null)
        {
            done?.Invoke();
            return null;
        }
        return button.transform.DOScale(Vector3.zero, seconds).OnComplete(done);
    }

    private static void Grow(GameObject? button)
    {
        if (button is null)
        {
            return;
        }
        button.SetActive(true);
        button.transform.DOScale(Vector3.one, SlideSeconds);
    }

    private void PulseMenuButton()
    {
        if (btnMenu is null)
        {
            return;
        }
        Transform t = btnMenu.transform;
        t.DOKill();
        t.DOScale(Vector3.zero, 0.25f).OnComplete(() => t.DOScale(Vector3.one, 0.25f));
    }

    // ---- Page flow ----

    /// <summary>Every movement of the home list: the menu bar shows once the list has moved off its top.</summary>
    public void OnScrolling()
    {
        if (scroll is null)
        {
            return;
        }
        float position = scroll.verticalNormalizedPosition;
        if (position <= 0.95f && !m_isShowMenuBar)
        {
            m_isShowMenuBar = true;
            FadeMenuBar(MenuBarShownAlpha);
        }
        else if (position > 0.95f && m_isShowMenuBar)
        {
            m_isShowMenuBar = false;
            FadeMenuBar(0f);
        }
    }

    /// <summary>A category card was tapped: its name is its category number.</summary>
    public void OnStyleChoose(GameObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (m_isPlayingAnim)
        {
            return;
        }
        if (!int.TryParse(item.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int category))
        {
            Debug.LogWarning("UIManager>>> the card '" + item.name + "' names no category");
            return;
        }
        m_isPlayingAnim = true;
        if (m_isShowMenuBar)
        {
            FadeMenuBar(0f);
        }
        m_lastIndex = m_showIndex;
        m_showIndex = PageType.STYLEPAGE;
        if (scroll is null || stylePage is null)
        {
            m_isPlayingAnim = false;
            return;
        }
        Transform list = scroll.transform;
        Vector3 rest = list.localPosition;
        list.DOLocalMoveY(SlideDistance, SlideSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            stylePage.Show(category).OnComplete(() =>
            {
                btnBack?.SetActive(true);
                list.localPosition = rest;
                PopIn(btnBack);
            });
            m_styleIndex = category;
            Shrink(btnMenu, SlideSeconds, () =>
            {
                btnMenu?.SetActive(false);
                m_isPlayingAnim = false;
            });
        });
    }

    /// <summary>Back from the category page to the page before it.</summary>
    public void OnStyleBackClick()
    {
        if (m_isPlayingAnim)
        {
            return;
        }
        m_isPlayingAnim = true;
        goHomePage?.SetActive(true);
        if (m_isShowMenuBar && m_lastIndex == PageType.HOMEPAGE)
        {
            FadeMenuBar(MenuBarShownAlpha);
        }
        Shrink(btnBack, SlideSeconds, () =>
        {
            if (stylePage is null)
            {
                FinishStyleBack();
                return;
            }
            stylePage.transform.DOLocalMoveY(-SlideDistance, SlideSeconds).SetEase(Ease.Linear).OnComplete(FinishStyleBack);
        });
        stylePage?.pageView?.SetStart(false);
        m_styleIndex = 0;
        m_showIndex = m_lastIndex;
        m_lastIndex = PageType.STYLEPAGE;
    }

    private void FinishStyleBack()
    {
        stylePage?.gameObject.SetActive(false);
        btnBack?.SetActive(false);
        Grow(btnMenu);
        m_isPlayingAnim = false;
    }

    /// <summary>The favourites button: the favourites page slides in over the page shown.</summary>
    public void OnFavotitePageClick()
    {
        if (m_isPlayingAnim)
        {
            return;
        }
        m_isPlayingAnim = true;
        StartCoroutine(ToFavorites());
    }

    private IEnumerator ToFavorites()
    {
        if (m_isShowMenuBar)
        {
            FadeMenuBar(0f);
        }
        m_lastIndex = m_showIndex;
        m_showIndex = PageType.FAVORITEPAGE;
        favoritePage?.Show().OnComplete(() =>
        {
            PopIn(btnBackFavorite);
            goHomePage?.SetActive(false);
        });
        Shrink(btnBack, SlideSeconds, () =>
        {
            btnBack?.SetActive(false);
            m_isPlayingAnim = false;
        });
        Shrink(btnMenu, SlideSeconds, () => btnMenu?.SetActive(false));
        yield return null;
    }

    /// <summary>Back from the favourites page to the page before it.</summary>
    public void OnFavotiteBackClick()
    {
        if (m_isPlayingAnim)
        {
            return;
        }
        m_isPlayingAnim = true;
        goHomePage?.SetActive(true);
        if (m_isShowMenuBar && m_lastIndex == PageType.HOMEPAGE)
        {
            FadeMenuBar(MenuBarShownAlpha);
        }
        Shrink(btnBackFavorite, SlideSeconds, null);
        if (favoritePage is not null)
        {
            Transform page = favoritePage.transform;
            page.DOKill();
            page.DOLocalMoveY(-SlideDistance, SlideSeconds).SetEase(Ease.Linear).OnComplete(FinishFavoriteBack);
        }
        else
        {
            FinishFavoriteBack();
        }
        m_showIndex = m_lastIndex;
        m_lastIndex = PageType.STYLEPAGE;
    }

    private void FinishFavoriteBack()
    {
        if (m_showIndex == PageType.STYLEPAGE)
        {
            Grow(btnBack);
        }
        else if (m_showIndex == PageType.HOMEPAGE)
        {
            Grow(btnMenu);
        }
        m_isPlayingAnim = false;
        favoritePage?.gameObject.SetActive(false);
        btnBackFavorite?.SetActive(false);
    }

    /// <summary>Opens the settings page, or closes it when it is shown.</summary>
    public void OnSettingClick()
    {
        if (m_isPlayingAnim)
        {
            return;
        }
        m_isPlayingAnim = true;
        if (m_showIndex == PageType.SETTINGPAGE)
        {
            if (m_isShowMenuBar && m_lastIndex == PageType.HOMEPAGE)
            {
                FadeMenuBar(MenuBarShownAlpha);
            }
            PulseMenuButton();
            m_showIndex = m_lastIndex;
            m_lastIndex = PageType.SETTINGPAGE;
            if (settingPage is null)
            {
                m_isPlayingAnim = false;
                return;
            }
            Transform page = settingPage.transform;
            page.DOKill();
            page.DOLocalMoveY(-SlideDistance, SlideSeconds).SetEase(Ease.Linear).OnComplete(() =>
            {
                settingPage.gameObject.SetActive(false);
                m_isPlayingAnim = false;
            });
        }
        else
        {
            if (m_isShowMenuBar)
            {
                FadeMenuBar(0f);
            }
            PulseMenuButton();
            m_lastIndex = m_showIndex;
            m_showIndex = PageType.SETTINGPAGE;
            if (settingPage is null)
            {
                m_isPlayingAnim = false;
                return;
            }
            settingPage.gameObject.SetActive(true);
            Transform page = settingPage.transform;
            page.DOKill();
            page.DOLocalMoveY(0f, SlideSeconds).SetEase(Ease.Linear).OnComplete(() => m_isPlayingAnim = false);
        }
    }

    /// <summary>The book's own back button: out of the book, to the app's home screen.</summary>
    public void OnHomeClick()
    {
        if (m_isPlayingAnim || m_bLoadingPictureItem)
        {
            return;
        }
        if (homeSceneName.Length == 0 || !SceneManager.CanLoadScene(homeSceneName))
        {
            Debug.LogWarning("UIManager>>> no home scene '" + homeSceneName + "' to go back to");
            return;
        }
        SceneManager.LoadScene(homeSceneName);
    }

    /// <summary>The settings button: the parent gate first, the settings page after a right answer.</summary>
    public void OnParentGatesClick()
    {
        ParentGatesPage? gate = null;
        gate = Popups.OpenParentGate(() => gate?.ShowSettingPage());
    }

    /// <summary>Lays the category cards out in a row, each named with its number from 1.</summary>
    public void InitStyleBar()
    {
        if (content is null)
        {
            return;
        }
        for (int i = 1; i <= content.childCount; i++)
        {
            Transform card = content.GetChild(i - 1);
            card.localScale = Vector3.one;
            card.localPosition = new Vector3(FirstCardX + (CardSpacing * (i - 1)), CardY, 0f);
            card.gameObject.name = i.ToString(CultureInfo.InvariantCulture);
            card.gameObject.SetActive(true);
            card.GetComponent<StyleCard>()?.Refresh();
        }
        scroll?.SetStart(true);
    }

    // ---- Scene set-up ----

    /// <summary>Builds the category pages while they are out of sight, then hides them.</summary>
    public void PreLoadAsset()
    {
        if (stylePage is null)
        {
            return;
        }
        stylePage.Init();
        stylePage.transform.localPosition -= new Vector3(0f, SlideDistance, 0f);
        StartCoroutine(HideStylePage());
    }

    private IEnumerator HideStylePage()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        stylePage?.gameObject.SetActive(false);
    }

    /// <summary>The end of the scene's set-up: clean-up, the rating check and the version check.</summary>
    public Coroutine? PreLoadFinish() => StartCoroutine(FinishLoading());

    private IEnumerator FinishLoading()
    {
        yield return new WaitForSeconds(2f);
        if (GameObject.Find(LoadingObjectName) is { } overlay)
        {
            Destroy(overlay);
        }
        Resources.UnloadUnusedAssets();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true);
        if (!m_isFirstComeIn)
        {
            CheckRateUs();
        }
        if (checkNewVersion)
        {
            PluginManager.Instance.internalSDk.CheckAppVersion();
        }
        m_isFirstComeIn = false;
    }

    /// <summary>The rating table of this version of the app.</summary>
    public static string VersionTable() => StoreTables.VersionInfo(Application.version);

    /// <summary>On every return to the book but the first: the like-game prompt once per version, then every fifth coloured picture.</summary>
    public void CheckRateUs()
    {
        string table = VersionTable();
        SQLite store = SQLite.Instance;
        if (store.GetValue(table, StoreTables.IsFirstRateUs, "0") == "0")
        {
            store.SetValue(table, StoreTables.IsFirstRateUs, "1");
            ShowLikeGame();
            return;
        }
        DataManager catalogue = DataManager.Instance;
        if (!catalogue.needShowSmile)
        {
            return;
        }
        catalogue.needShowSmile = false;
        m_ColoredCounter++;
        if (m_ColoredCounter > 0 && m_ColoredCounter % 5 == 0)
        {
            ShowLikeGame();
        }
    }

    private static bool HasRated() => SQLite.Instance.GetValue(VersionTable(), StoreTables.IsRateUs, "0") != "0";

    /// <summary>The like-game prompt over the whole screen, unless the user has rated.</summary>
    public void ShowLikeGame()
    {
        if (HasRated() || Popups.Create(LikeGameTemplate) is not { } popup)
        {
            return;
        }
        Transform? screen = canvas is not null ? canvas.transform : null;
        popup.transform.SetParent(screen, false);
        Popups.Place(popup);
        if (popup.transform is RectTransform rect)
        {
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
    }

    /// <summary>The rating pop-up, unless the user has rated.</summary>
    public void ShowRateUs()
    {
        if (HasRated() || Popups.Create(RateUsTemplate) is not { } popup)
        {
            return;
        }
        Popups.Place(popup);
        Popups.AttachToMainCamera(popup);
        if (popup.GetComponent<CanvasScaler>() is { } scaler && canvas is not null)
        {
            scaler.screenMatchMode = canvas.screenMatchMode;
        }
    }

    /// <summary>The plugin manager's upgrade notice.</summary>
    public void OnNeedUpdate(bool needed)
    {
        if (needed)
        {
            ShowNewVersion();
        }
    }

    /// <summary>The new-version pop-up, at most once per run.</summary>
    public void ShowNewVersion()
    {
        if (m_isNewverShown)
        {
            return;
        }
        m_isNewverShown = true;
        if (Popups.Create(NewVersionTemplate) is { } popup)
        {
            Popups.Place(popup);
            Popups.AttachToMainCamera(popup);
        }
    }

    /// <summary>Says that the picture could not be fetched: a cloud slides up.</summary>
    public void ShowNetworkPop()
    {
        if (Popups.Create(NoInternetTemplate) is not { } popup)
        {
            return;
        }
        Popups.AttachToMainCamera(popup);
        if ((float)Screen.width / Screen.height != 0.75f && popup.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        }
        popup.SetActive(true);
        if (popup.transform.childCount > 0)
        {
            Transform panel = popup.transform.GetChild(0);
            panel.localPosition -= new Vector3(0f, SlideDistance, 0f);
            panel.DOLocalMoveY(0f, SlideSeconds);
        }
    }

    // ---- Pictures ----

    /// <summary>A picture cell was tapped: a finished picture opens in the preview, any other in the painting scene.</summary>
    public void OnPictureClick(GameObject cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (m_bLoadingPictureItem)
        {
            Debug.LogError(TooFastLog);
            return;
        }
        m_bLoadingPictureItem = true;
        goTemp = cell;
        PictureItem? item = cell.GetComponent<PictureItem>();
        (int category, int index) = CellPicture(cell.name, item);
        m_styleIndex = category;
        m_pictureIndex = index;
        PictureInfo? record = DataManager.Instance.GetPictureInfo(category, index);
        if (record is null)
        {
            Debug.LogWarning($"UIManager>>> no picture {category}-{index} in the catalogue");
            m_bLoadingPictureItem = false;
            return;
        }
        if (SQLite.Instance.GetValue(StoreTables.Brindle, StoreTables.IsFinishKey(category, index), "0") == "0")
        {
            EnterPicture(record);
            return;
        }
        m_bLoadingPictureItem = false;
        goContent = null;
        if (cell.transform.parent is { } container)
        {
            goContent = container.gameObject;
            goContent.SetActive(false);
        }
        if (previewPage is not null)
        {
            previewPage.Init(record, ArtworkOf(cell));
            previewPage.Show();
        }
    }

    // Category cells are named "{category}-{index}"; a favourites cell carries only its index, so
    // its record says which picture it shows. Category 0 also defers to the record.
    private static (int Category, int Index) CellPicture(string name, PictureItem? item)
    {
        string[] parts = name.Split('-');
        if (parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int category)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            if (category == 0 && item is not null)
            {
                category = item.m_category;
            }
            return (category, index);
        }
        return item is not null ? (item.m_category, item.m_index) : (0, 0);
    }

    // The artwork image is the second child of the cell's first child.
    private static Texture? ArtworkOf(GameObject cell)
    {
        if (cell.transform.childCount == 0 || cell.transform.GetChild(0) is not { childCount: >= 2 } frame)
        {
            return null;
        }
        Transform artwork = frame.GetChild(1);
        return artwork.GetComponent<Image>()?.sprite?.texture ?? artwork.GetComponent<RawImage>()?.texture;
    }

    /// <summary>Taps the last tapped cell again.</summary>
    public void ReEnterPicture()
    {
        if (goTemp is { IsDestroyed: false } cell)
        {
            OnPictureClick(cell);
        }
    }

    /// <summary>Opens a picture in the painting scene, fetching its files first when they are missing.</summary>
    public void EnterPicture(PictureInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        DataManager catalogue = DataManager.Instance;
        // A picture shipped with the app is taken from the built-in folder instead of the server.
        bool present = catalogue.CheckIsGameDataValid(record.name, record.Index) || BuiltInPictures.TryInstall(record.name, record.Index);
        if (!present && !AppConst.DownloadsAllowed)
        {
            // Grown-ups have stopped downloads: the cloud says "not now" without a word.
            ShowNetworkPop();
            m_bLoadingPictureItem = false;
            return;
        }
        SQLite.Instance.SetValue(StoreTables.MyWork, StoreTables.PictureKey(record.Category, record.Index), "1");
        GameObject? overlay = Popups.Create(LoadingTemplate);
        if (overlay is not null)
        {
            Popups.AttachToMainCamera(overlay);
            overlay.name = LoadingObjectName;
            DontDestroyOnLoad(overlay);
        }
        _overlay = overlay;
        catalogue.PictureInfo = record;
        Loading? loading = overlay?.GetComponent<Loading>();
        if (present)
        {
            loading?.SetSliderValue(1f, OpenWaitSeconds);
            Coroutine? task = StartCoroutine(OpenAfterWait());
            loading?.Init(task);
        }
        else
        {
            Coroutine? task = StartCoroutine(Download(record.Category));
            loading?.Init(task);
        }
    }

    private IEnumerator OpenAfterWait()
    {
        yield return new WaitForSeconds(OpenWaitSeconds);
        SceneManager.LoadScene(PaintingScene);
        m_bLoadingPictureItem = false;
    }

    private IEnumerator Download(int category)
    {
        yield return new WaitForSeconds(DownloadWaitSeconds);
        _downloadFinished = false;
        _filesDone = 0;
        PictureInfo? record = DataManager.Instance.GetPictureInfo(category, m_pictureIndex);
        if (record is null)
        {
            FailOpening();
            yield break;
        }
        yield return Downloader.Instance.DownloadFileGroup(category, record.Index, record.name,
            () =>
            {
                _downloadFinished = true;
                if (OverlayLoading() is { } loading)
                {
                    loading.InceaseSliderValue(1f);
                    loading.Init(null);
                    SceneManager.LoadScene(PaintingScene);
                    m_bLoadingPictureItem = false;
                }
            },
            FailOpening,
            p => OnDownloadProgress(p));
    }

    private bool _downloadFinished;
    private int _filesDone;

    /// <summary>
    /// A progress report of the file being fetched (reaching 1 as each file completes): the bar
    /// goes to half the file's share plus half a bar per file done. Returns where the bar was
    /// sent, or NaN when the report was ignored (the download is over or the overlay is gone).
    /// </summary>
    internal float OnDownloadProgress(float p)
    {
        if (_downloadFinished || OverlayLoading() is not { } loading)
        {
            return float.NaN;
        }
        float target = MathF.Min((0.5f * p) + (0.5f * _filesDone), 1f);
        loading.SetSliderValue(target, 0.2f);
        if (p >= 1f)
        {
            _filesDone++;
        }
        return target;
    }

    private Loading? OverlayLoading() => _overlay is { IsDestroyed: false } overlay ? overlay.GetComponent<Loading>() : null;

    private void FailOpening()
    {
        ShowNetworkPop();
        if (_overlay is { IsDestroyed: false } overlay)
        {
            DestroyImmediate(overlay);
        }
        _overlay = null;
        m_bLoadingPictureItem = false;
    }

    /// <summary>The preview closed: the hidden cells come back half a second later.</summary>
    public void OnPreviewClose() => StartCoroutine(ShowContentLater());

    private IEnumerator ShowContentLater()
    {
        yield return new WaitForSeconds(SlideSeconds);
        goContent?.SetActive(true);
        goContent = null;
    }

    /// <summary>The like control of a cell: flips and stores the picture's liked state.</summary>
    public void OnLikeClick(GameObject cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.GetComponent<PictureItem>() is not { } item)
        {
            return;
        }
        bool liked = !item.m_isFavorite;
        SQLite.Instance.SetValue(StoreTables.Favorite, StoreTables.PictureKey(item.m_category, item.m_index), liked);
        // The same picture may show in a category page and in the favourites at once.
        foreach (PictureItem same in FindObjectsOfType<PictureItem>(true))
        {
            if (same.m_category == item.m_category && same.m_index == item.m_index)
            {
                same.m_isFavorite = liked;
                same.RefreshLike();
            }
        }
        if (DataManager.Instance.GetPictureInfo(item.m_category, item.m_index) is { } record)
        {
            record.isFavorite = liked;
        }
        favoritePage?.UpdateList();
    }
}
