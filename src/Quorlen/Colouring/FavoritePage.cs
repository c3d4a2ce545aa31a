using System.Collections;
using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.Colouring;

/// <summary>
/// Favourites and my works: two tabs, each a scrolling list of picture cells two to a row. The
/// tab header scrolls with the list and is replaced by a fixed banner once it reaches the top.
/// </summary>
public sealed partial class FavoritePage : MonoBehaviour
{
    public const string LikeSelected = "UI/V10/pic/pictures/tab_my_like.png";
    public const string LikeUnselected = "UI/V10/pic/pictures/tab_my_likeb.png";
    public const string MyworkSelected = "UI/V10/pic/pictures/tab_my_myworks.png";
    public const string MyworkUnselected = "UI/V10/pic/pictures/tab_my_myworksb.png";

    /// <summary>Height of a row of two cells, and of the header above the rows.</summary>
    public const float RowHeight = 400f;

    public const float HeaderHeight = 330f;

    /// <summary>The cell template, kept inactive.</summary>
    public GameObject? goSrc;

    public RectTransform? contentLike;
    public RectTransform? contentMywork;

    /// <summary>The grids of cells; their first child is not a cell.</summary>
    public RectTransform? cardParentLike;

    public RectTransform? cardParentMywork;

    /// <summary>The fixed banner's tab buttons.</summary>
    public GameObject? bannerLike;

    public GameObject? bannerMywork;

    /// <summary>Vertical limits of the visible area.</summary>
    public Transform? topPos;

    public Transform? bottomPos;

    public Image? imgMenuBar;

    public ScrollRect? m_scroll;

    public Pages m_selectedIndex = Pages.LIKE;

    public List<PictureItem> m_listLike = [];
    public List<PictureItem> m_listMywork = [];

    public GameObject? m_curLikeBtn;
    public GameObject? m_curMyworkBtn;

    public bool m_isClickingLike;
    public bool m_isClickingMywork;
    public bool m_disableUpdate;

    /// <summary>Every like change refreshes the LIKE list.</summary>
    public bool needLikeDestroy = true;

    // Built at start once the catalogue is there; the page controller builds it otherwise.
    protected override void Start()
    {
        if (DataManager.Instance.isInited)
        {
            Init();
        }
    }

    private bool _inited;

    /// <summary>Builds both lists from the store, once per scene load.</summary>
    public void Init()
    {
        if (_inited)
        {
            return;
        }
        _inited = true;
        m_scroll ??= GetComponentInChildren<ScrollRect>(true);
        (m_curLikeBtn, m_curMyworkBtn) = HeaderButtons(contentLike);
        BuildLike();
        BuildMywork();
    }

    /// <summary>Height of a list of <paramref name="count"/> cells: the rows of two and the header.</summary>
    public static float ContentHeight(int count) => (MathF.Ceiling(count / 2f) * RowHeight) + HeaderHeight;

    private void BuildLike()
    {
        SQLite store = SQLite.Instance;
        foreach ((int category, int index) in Pictures())
        {
            if (store.GetValue(StoreTables.Favorite, StoreTables.PictureKey(category, index), false)
                && CreateItem(category, index, m_listLike.Count + 1, cardParentLike) is { } cell)
            {
                m_listLike.Add(cell);
            }
        }
        SetHeight(contentLike, m_listLike.Count);
    }

    private void BuildMywork()
    {
        EnableLayout(cardParentMywork, true);
        SQLite store = SQLite.Instance;
        foreach ((int category, int index) in Pictures())
        {
            string value = store.GetValue(StoreTables.MyWork, StoreTables.PictureKey(category, index), "0") ?? "0";
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int work) && work == 1
                && CreateItem(category, index, m_listMywork.Count + 1, cardParentMywork) is { } cell)
            {
                m_listMywork.Add(cell);
            }
        }
        SetHeight(contentMywork, m_listMywork.Count);
    }

    // Every picture of the catalogue, in catalogue order.
    private static IEnumerable<(int Category, int Index)> Pictures()
    {
        DataManager catalogue = DataManager.Instance;
        foreach (int category in catalogue.GetPictureKeys())
        {
            foreach (int index in catalogue.GetStylePictureKeys(category) ?? [])
            {
                yield return (category, index);
            }
        }
    }

    /// <summary>A cell for the picture under <paramref name="itemParent"/>, named with the picture index; null without such a picture.</summary>
    public PictureItem? CreateItem(int category, int index, int orderIndex, Transform? itemParent)
    {
        return PictureItem.CreateCell(goSrc, category, index, orderIndex, itemParent, index.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Brings the LIKE list in line with the store: new likes at the end, the others in place.</summary>
    public void UpdateList()
    {
        EnableLayout(cardParentLike, true);
        SQLite store = SQLite.Instance;
        var removed = new List<PictureItem>();
        int count = 0;
        foreach ((int category, int index) in Pictures())
        {
            PictureItem? existing = m_listLike.Find(c => c.m_category == category && c.m_index == index && !removed.Contains(c));
            if (store.GetValue(StoreTables.Favorite, StoreTables.PictureKey(category, index), false))
            {
                count++;
                if (existing is null && CreateItem(category, index, m_listLike.Count + 1, cardParentLike) is { } cell)
                {
                    m_listLike.Add(cell);
                }
            }
            else if (existing is not null)
            {
                removed.Add(existing);
            }
        }
        foreach (PictureItem cell in removed)
        {
            m_listLike.Remove(cell);
            Destroy(cell.gameObject);
        }
        for (int i = 0; i < m_listLike.Count; i++)
        {
            m_listLike[i].orderIndex = i + 1;
        }
        SetHeight(contentLike, count);
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(ResetLike());
        }
    }

    private IEnumerator ResetLike()
    {
        m_disableUpdate = true;
        m_scroll?.StopMovement();
        ActivateCells(cardParentLike);
        EnableLayout(cardParentLike, true);
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        EnableLayout(cardParentLike, false);
        m_isClickingLike = false;
        m_disableUpdate = false;
    }

    private IEnumerator ResetMywork()
    {
        ActivateCells(cardParentMywork);
        EnableLayout(cardParentMywork, true);
        yield return new WaitForEndOfFrame();
        EnableLayout(cardParentMywork, false);
        m_isClickingMywork = false;
    }

    /// <summary>The LIKE tab.</summary>
    public void OnLikeClick(GameObject tab)
    {
        if (m_selectedIndex == Pages.LIKE)
        {
            return;
        }
        m_isClickingLike = true;
        ScrollToTop();
        m_selectedIndex = Pages.LIKE;
        SetTabImage(tab, LikeSelected);
        ShowContent(contentLike, contentMywork);
        SwapHeaderButtons(contentLike);
        SetTabImages(likeSelected: true);
        UpdateStickyHeader();
        StartCoroutine(ResetLike());
    }

    /// <summary>The MYWORK tab.</summary>
    public void OnMyWorkClick(GameObject tab)
    {
        if (m_selectedIndex == Pages.MYWORK)
        {
            return;
        }
        ScrollToTop();
        m_isClickingMywork = true;
        m_selectedIndex = Pages.MYWORK;
        EnableLayout(cardParentMywork, false);
        SetTabImage(tab, MyworkSelected);
        ShowContent(contentMywork, contentLike);
        SwapHeaderButtons(contentMywork);
        SetTabImages(likeSelected: false);
        UpdateStickyHeader();
        StartCoroutine(ResetMywork());
    }

    /// <summary>Slides the page in; returns the slide.</summary>
    public Tweener Show()
    {
        bool like = m_selectedIndex == Pages.LIKE;
        // Only the LIKE reset clears this flag, so it is set only when that reset runs.
        m_isClickingLike = like;
        ShowContent(like ? contentLike : contentMywork, like ? contentMywork : contentLike);
        m_scroll?.StopMovement();
        ScrollToTop();
        transform.DOKill();
        gameObject.SetActive(true);
        if (like)
        {
            StartCoroutine(ResetLike());
        }
        return transform.DOLocalMoveY(0f, UIManager.SlideSeconds).SetEase(Ease.Linear);
    }

    /// <summary>Every scroll movement: the sticky header and the cells in view.</summary>
    public void OnScrolling()
    {
        if (m_isClickingLike || m_disableUpdate)
        {
            return;
        }
        UpdateStickyHeader();
        RectTransform? grid = m_selectedIndex == Pages.LIKE ? cardParentLike : cardParentMywork;
        if (grid is null || topPos is null || bottomPos is null)
        {
            return;
        }
        float top = topPos.position.y, bottom = bottomPos.position.y;
        for (int i = 1; i < grid.childCount; i++)
        {
            Transform cell = grid.GetChild(i);
            float y = cell.position.y;
            cell.gameObject.SetActive(y > bottom && y < top);
        }
    }

    private void UpdateStickyHeader()
    {
        imgMenuBar?.DOKill();
        if (m_curLikeBtn is null || bannerLike is null)
        {
            return;
        }
        bool stuck = m_curLikeBtn.transform.position.y >= bannerLike.transform.position.y;
        m_curLikeBtn.SetActive(!stuck);
        m_curMyworkBtn?.SetActive(!stuck);
        bannerLike.SetActive(stuck);
        bannerMywork?.SetActive(stuck);
        imgMenuBar?.DOColor(new Color(1f, 1f, 1f, stuck ? UIManager.MenuBarShownAlpha : 0f), UIManager.MenuBarFadeSeconds);
    }

    private void SwapHeaderButtons(RectTransform? owner)
    {
        m_curLikeBtn?.SetActive(false);
        m_curMyworkBtn?.SetActive(false);
        (m_curLikeBtn, m_curMyworkBtn) = HeaderButtons(owner);
        m_curLikeBtn?.SetActive(true);
        m_curMyworkBtn?.SetActive(true);
    }

    private void SetTabImages(bool likeSelected)
    {
        string like = likeSelected ? LikeSelected : LikeUnselected;
        string mywork = likeSelected ? MyworkUnselected : MyworkSelected;
        SetTabImage(m_curLikeBtn, like);
        SetTabImage(m_curMyworkBtn, mywork);
        SetTabImage(bannerLike, like);
        SetTabImage(bannerMywork, mywork);
    }

    private static void SetTabImage(GameObject? tab, string url)
    {
        if (tab is not null && tab.GetComponent<DynamicAsset>() is { } image)
        {
            image.url = url;
        }
    }

    private void ShowContent(RectTransform? shown, RectTransform? hidden)
    {
        if (m_scroll is not null && shown is not null)
        {
            m_scroll.content = shown;
        }
        shown?.gameObject.SetActive(true);
        hidden?.gameObject.SetActive(false);
    }

    private void ScrollToTop()
    {
        if (m_scroll is not null)
        {
            m_scroll.verticalNormalizedPosition = 1f;
        }
    }

    // The header is a content's first child; its second and third children are the tab buttons.
    private static (GameObject? Like, GameObject? Mywork) HeaderButtons(RectTransform? owner)
    {
        if (owner is not { childCount: > 0 } || owner.GetChild(0) is not { childCount: >= 3 } header)
        {
            return (null, null);
        }
        return (header.GetChild(1).gameObject, header.GetChild(2).gameObject);
    }

    private static void ActivateCells(RectTransform? grid)
    {
        if (grid is null)
        {
            return;
        }
        for (int i = 1; i < grid.childCount; i++)
        {
            grid.GetChild(i).gameObject.SetActive(true);
        }
    }

    private static void EnableLayout(RectTransform? grid, bool on)
    {
        if (grid is not null && grid.GetComponent<LayoutGroup>() is { } layout)
        {
            layout.enabled = on;
        }
    }

    private static void SetHeight(RectTransform? owner, int count) =>
        owner?.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, ContentHeight(count));
}
