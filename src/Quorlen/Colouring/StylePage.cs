using System.Collections;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// The category page: a pager of category pages, one per category, each a pager of picture
/// columns. Built once per scene load while out of sight, then shown for one category at a time.
/// </summary>
public sealed class StylePage : MonoBehaviour
{
    /// <summary>Category pages farther than this from the centre are switched off.</summary>
    public const float VisibleReach = 350f;

    /// <summary>The category page template.</summary>
    public GameObject? goSrc;

    /// <summary>The container of the category pages.</summary>
    public RectTransform? content;

    /// <summary>The category pager.</summary>
    public StylePageScroll? pageView;

    public List<StylePageItem> m_pageItemList = [];

    public bool m_isInited;
    public bool m_isStart;

    // Built at start once the catalogue is there; the page controller builds it otherwise.
    protected override void Start()
    {
        if (DataManager.Instance.isInited)
        {
            Init();
        }
    }

    /// <summary>Builds the category pages once.</summary>
    public void Init()
    {
        if (m_isInited)
        {
            return;
        }
        m_isInited = true;
        SetPageData();
    }

    private void SetPageData()
    {
        if (goSrc is null || content is null)
        {
            Debug.LogError("StylePage: the category page template or its container is missing");
            return;
        }
        DataManager catalogue = DataManager.Instance;
        foreach (int key in catalogue.GetCategoryKeys())
        {
            ItemInfo info = catalogue.GetItemInfo(key);
            GameObject page = Instantiate(goSrc, content);
            page.transform.localScale = Vector3.one;
            page.name = key.ToString(System.Globalization.CultureInfo.InvariantCulture);
            page.SetActive(true);
            if (page.GetComponent<StylePageItem>() is not { } item)
            {
                continue;
            }
            item.motherPage = this;
            m_pageItemList.Add(item);
            StartCoroutine(InitPage(item, key, info.name));
        }
        if (content.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.enabled = true;
        }
        StartCoroutine(InitPager());
    }

    private IEnumerator InitPage(StylePageItem item, int category, string name)
    {
        yield return new WaitForEndOfFrame();
        item.Init(category, name);
        yield return new WaitForEndOfFrame();
        pageView?.Resize();
    }

    private IEnumerator InitPager()
    {
        yield return new WaitForEndOfFrame();
        pageView?.Init();
    }

    /// <summary>Shows the page of a category; returns the slide-in, which ends when the page is in place.</summary>
    public Tweener Show(int category)
    {
        gameObject.SetActive(true);
        pageView?.InitPositionBeforeShow();
        StartCoroutine(ShowTask(category));
        return transform.DOLocalMoveY(0f, UIManager.SlideSeconds).SetEase(Ease.OutBack);
    }

    private IEnumerator ShowTask(int category)
    {
        yield return new WaitForEndOfFrame();
        DataManager catalogue = DataManager.Instance;
        if (pageView is not null && catalogue.GetCategoryKeys().Contains(category))
        {
            pageView.GotoPage(catalogue.GetItemInfo(category).name, false, true, true);
        }
        yield return new WaitForSeconds(UIManager.SlideSeconds);
        pageView?.SetStart(true);
        m_isStart = true;
    }

    public void GoNextPage(string curName) => pageView?.NextPage(curName);

    public void GoPrePage(string curName) => pageView?.PrevPage(curName);

    public void GoNextPage() => pageView?.NextPage();

    public void GoPrePage() => pageView?.PrevPage();

    public void OnClose() => pageView?.SetStart(false);

    // Only the page in view and its neighbours draw and update.
    protected override void Update()
    {
        if (!m_isStart || content is null)
        {
            return;
        }
        float offset = content.localPosition.x;
        foreach (StylePageItem page in m_pageItemList)
        {
            if (page is { IsDestroyed: false })
            {
                float x = page.transform.localPosition.x + offset;
                page.gameObject.SetActive(x >= -VisibleReach && x <= VisibleReach);
            }
        }
    }
}
