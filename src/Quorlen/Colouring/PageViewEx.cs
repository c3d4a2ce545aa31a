using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// A scroll view over a row (or column) of equally spaced pages that always comes to rest on one
/// page: a flick or a long enough drag turns the page, anything else settles back; with
/// <see cref="isLoop"/> the pages wrap around while dragging. Drags and page changes are reported
/// to listeners.
/// </summary>
public class PageViewEx : ScrollRect, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>How far (screen units, press to release) a quick drag must go to count as a flick.</summary>
    public const float FlickTravel = 50f;

    /// <summary>A listener list taking the pointer's movement.</summary>
    [Serializable]
    public sealed class VectorEvent : UnityEvent<Vector2>
    {
    }

    /// <summary>Seconds: a drag shorter than this counts as a flick.</summary>
    public float nextPageDuring = 0.2f;

    /// <summary>Fraction of the viewport the content must move for a slow drag to turn the page.</summary>
    public float nextPageDistance = 0.5f;

    /// <summary>Pointer travel that decides a flick's direction.</summary>
    public float nextPageDelta = 0.5f;

    /// <summary>Fraction of the remaining distance covered each frame while settling.</summary>
    public float pageDamp = 0.2f;

    public bool dragEnableOutSide = true;

    /// <summary>Re-initialise after every layout pass.</summary>
    public bool autoInit = true;

    public bool isLoop;

    public PageIndicator? pageIndicator;

    public UnityEvent onScrollOver = new();
    public UnityEvent onPageChange = new();
    public UnityEvent onNextPageChange = new();
    public UnityEvent onPrevPageChange = new();
    public VectorEvent onBeginDragAction = new();
    public VectorEvent onDragAction = new();
    public VectorEvent onEndDragAction = new();

    protected int m_totalPage;
    protected int m_currentPage;
    protected Vector2 m_end;
    protected bool _enableUpdate;
    protected bool m_drag;
    protected float m_dragTime;
    protected Vector2 m_contentPos;
    protected PointerEventData? m_dragEventData;
    protected Vector2 _ChildPosDelta;
    protected bool m_isIn;

    /// <summary>Index of the last page.</summary>
    public int totalPage => m_totalPage;

    /// <summary>The page number of the page at the current position.</summary>
    public int currentPage =>
        content is { } c && m_currentPage >= 0 && m_currentPage < c.childCount && c.GetChild(m_currentPage).GetComponent<PageItem>() is { } item
            ? item.index
            : m_currentPage;

    /// <summary>The current position among the pages, as index-based navigation last set it.</summary>
    public int currentRealPage => m_currentPage;

    /// <summary>Where the content settles (minus the target page's position).</summary>
    public Vector2 endPosition => m_end;

    /// <summary>The content is moving toward <see cref="endPosition"/>.</summary>
    public bool isSettling => _enableUpdate;

    public bool isDragging => m_drag;

    /// <summary>Position of page 1 minus page 0; zero with fewer than two pages.</summary>
    public Vector2 childPosDelta => _ChildPosDelta;

    public bool PageIsLoop() => isLoop;

    /// <summary>(Re)builds the page list and puts the content on the first child. The argument is not used.</summary>
    public PageViewEx Init(int page = 0)
    {
        if (content is not { } c)
        {
            return this;
        }
        if (horizontal)
        {
            c.pivot = new Vector2(0f, 0.5f);
        }
        else if (vertical)
        {
            c.pivot = new Vector2(0.5f, 1f);
        }
        m_totalPage = c.childCount - 1;
        // The pages stay where they are from now on.
        if (Application.isPlaying && GetComponentInChildren<LayoutGroup>() is { } layout)
        {
            layout.enabled = false;
        }
        for (int i = 0; i < c.childCount; i++)
        {
            Transform child = c.GetChild(i);
            PageItem item = child.GetComponent<PageItem>() ?? child.gameObject.AddComponent<PageItem>();
            item.index = i;
        }
        if (c.childCount > 0)
        {
            m_end = -PositionOf(c.GetChild(0));
            c.anchoredPosition = m_end;
        }
        if (pageIndicator is not null)
        {
            pageIndicator.SetPageSource(this);
            pageIndicator.Build(m_totalPage + 1);
        }
        Resize();
        InitEx();
        return this;
    }

    /// <summary>Called at the end of <see cref="Init"/>.</summary>
    /// <summary>
    /// The child of <paramref name="content"/> nearest the view's centre (the last of equals), and
    /// the spacing between the first two children along x (0 with fewer than two).
    /// </summary>
    protected int NearestChild(Transform content, out float spacing)
    {
        Vector3 view = viewRect.position;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < content.childCount; i++)
        {
            Vector3 p = content.GetChild(i).position;
            float d = new Vector2(p.x - view.x, p.y - view.y).sqrMagnitude;
            if (d <= best)
            {
                best = d;
                nearest = i;
            }
        }
        spacing = content.childCount >= 2 ? MathF.Abs(content.GetChild(0).position.x - content.GetChild(1).position.x) : 0f;
        return nearest;
    }

    protected virtual void InitEx()
    {
    }

    /// <summary>Recomputes the spacing of the pages only.</summary>
    public void Resize()
    {
        _ChildPosDelta = content is { childCount: >= 2 } c ? PositionOf(c.GetChild(1)) - PositionOf(c.GetChild(0)) : Vector2.zero;
    }

    public override void Rebuild(CanvasUpdate executing)
    {
        base.Rebuild(executing);
        if (executing == CanvasUpdate.PostLayout && Application.isPlaying && autoInit)
        {
            Init();
        }
    }

    public void ShowPage(int index) => GotoPage(index, false);

    /// <summary>Goes to a page by number: wrapped around with looping, else clamped.</summary>
    public void GotoPage(int pageIndex, bool anim)
    {
        m_drag = false;
        if (pageIndex == m_currentPage)
        {
            return;
        }
        int target = isLoop
            ? (pageIndex < 0 ? m_totalPage : pageIndex > m_totalPage ? 0 : pageIndex)
            : Math.Clamp(pageIndex, 0, Math.Max(0, m_totalPage));
        m_currentPage = target;
        if (FindPage(target) is not { } page)
        {
            return;
        }
        SettleOn(page, anim);
    }

    public bool HasNextPage() => (isLoop && m_totalPage > 1) || m_currentPage < m_totalPage;

    public bool HasPrevPage() => (isLoop && m_totalPage > 1) || m_currentPage > 0;

    public void NextPage()
    {
        if (!HasNextPage())
        {
            return;
        }
        GotoPage(m_currentPage + 1, false);
        onNextPageChange.Invoke();
    }

    public void PrevPage()
    {
        if (!HasPrevPage())
        {
            return;
        }
        GotoPage(m_currentPage - 1, false);
        onPrevPageChange.Invoke();
    }

    /// <summary>To the category after the one named <paramref name="curName"/>; the current position does not change.</summary>
    public void NextPage(string curName)
    {
        if (!HasNextPage())
        {
            return;
        }
        NamedPage(curName)?.GotoLast();
        GotoPage(DataManager.Instance.GetNextPageName(curName), true, true, false);
        onNextPageChange.Invoke();
    }

    /// <summary>To the category before the one named <paramref name="curName"/>.</summary>
    public void PrevPage(string curName)
    {
        if (!HasPrevPage())
        {
            return;
        }
        NamedPage(curName)?.GotoFirst();
        GotoPage(DataManager.Instance.GetPrevPageName(curName), false, true, false);
        onPrevPageChange.Invoke();
    }

    /// <summary>
    /// Settles on the category page named <paramref name="name"/> and readies its picture pager
    /// (and the neighbour it came from) for the way it was entered.
    /// </summary>
    public void GotoPage(string? name, bool isNext, bool anim, bool isShow)
    {
        if (NamedPage(name) is not { } page)
        {
            return;
        }
        SettleOn((RectTransform)page.transform, true);
        if (isNext || isShow)
        {
            page.GotoFirst();
        }
        else
        {
            page.GotoLast();
        }
        DataManager catalogue = DataManager.Instance;
        if (isNext)
        {
            NamedPage(catalogue.GetNextPageName(name!))?.GotoFirst();
        }
        else
        {
            NamedPage(catalogue.GetPrevPageName(name!))?.GotoLast();
        }
        if (!anim)
        {
            JumpToEnd();
        }
    }

    /// <summary>One wrap-around step without a drag: isNext stands for moving left (horizontal) or down (vertical).</summary>
    public void CheckLoopEx(bool isNext)
    {
        if (horizontal)
        {
            CheckLoop(new Vector2(isNext ? -1f : 1f, 0f));
        }
        else if (vertical)
        {
            CheckLoop(new Vector2(0f, isNext ? -1f : 1f));
        }
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Input.touchCount > 1 || !ReceivesHits || eventData.button != PointerEventData.InputButton.Left || content is not { } c)
        {
            return;
        }
        m_drag = true;
        _enableUpdate = true;
        m_isIn = true;
        m_contentPos = c.anchoredPosition;
        m_dragTime = Time.realtimeSinceStartup;
        base.OnBeginDrag(eventData);
        onBeginDragAction.Invoke(eventData.delta);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Input.touchCount > 1 || (!m_isIn && !dragEnableOutSide))
        {
            return;
        }
        m_dragEventData = eventData;
        if (ReceivesHits)
        {
            base.OnDrag(eventData);
        }
        if (isLoop)
        {
            CheckLoop(eventData.delta);
        }
        onDragAction.Invoke(eventData.delta);
    }

    public override void OnEndDrag(PointerEventData eventData) => EndDrag(eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => EndDrag(eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => m_isIn = false;

    // The wheel does not turn pages.
    public override void OnScroll(PointerEventData data)
    {
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && m_dragEventData is { } last)
        {
            m_isIn = false;
            EndDrag(last);
        }
    }

    private void EndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!ReceivesHits || eventData.button != PointerEventData.InputButton.Left || !m_drag)
        {
            return;
        }
        m_drag = false;
        base.OnEndDrag(eventData);
        bool prev = false;
        float elapsed = Time.realtimeSinceStartup - m_dragTime;
        float travel = horizontal ? eventData.position.x - eventData.pressPosition.x : eventData.position.y - eventData.pressPosition.y;
        if (elapsed < nextPageDuring && MathF.Abs(travel) > FlickTravel)
        {
            if (travel >= nextPageDelta)
            {
                prev = horizontal;
                Turn(previous: horizontal);
            }
            else if (travel <= -nextPageDelta)
            {
                prev = !horizontal;
                Turn(previous: !horizontal);
            }
        }
        else if ((horizontal || vertical) && content is { } c)
        {
            int axis = horizontal ? 0 : 1;
            float moved = c.anchoredPosition[axis] - m_contentPos[axis];
            float limit = viewRect.rect.size[axis] * nextPageDistance;
            if (moved > limit)
            {
                prev = horizontal;
                Turn(previous: horizontal);
            }
            else if (moved < -limit)
            {
                prev = !horizontal;
                Turn(previous: !horizontal);
            }
        }
        onEndDragAction.Invoke(horizontal && prev ? Vector2.zero : Vector2.one);
    }

    private void Turn(bool previous)
    {
        if (previous)
        {
            PrevPage();
        }
        else
        {
            NextPage();
        }
    }

    /// <summary>While dragging the ordinary scroll view moves; otherwise the content settles on its page.</summary>
    protected override void LateUpdate()
    {
        if (m_drag)
        {
            base.LateUpdate();
            return;
        }
        if (!_enableUpdate || content is not { } c || (!horizontal && !vertical))
        {
            return;
        }
        Vector2 position = c.anchoredPosition;
        float gap = horizontal ? MathF.Abs(position.x - m_end.x) : MathF.Abs(position.y - m_end.y);
        if (gap <= 1f)
        {
            c.anchoredPosition = m_end;
            _enableUpdate = false;
            onValueChanged.Invoke(normalizedPosition);
            onScrollOver.Invoke();
            return;
        }
        c.anchoredPosition = position + ((m_end - position) * Mathf.Clamp01(pageDamp));
        onValueChanged.Invoke(normalizedPosition);
    }

    // Keeps a page on each side of the view by moving the far end's page over.
    private void CheckLoop(Vector2 movement)
    {
        if (content is not { childCount: >= 2 } c)
        {
            return;
        }
        var first = (RectTransform)c.GetChild(0);
        var last = (RectTransform)c.GetChild(c.childCount - 1);
        Vector2 cp = c.anchoredPosition;
        if (horizontal)
        {
            float step = MathF.Abs(_ChildPosDelta.x);
            if (movement.x <= 0f)
            {
                if (last.rect.width > last.anchoredPosition.x + cp.x)
                {
                    first.anchoredPosition = new Vector2(last.anchoredPosition.x + step, first.anchoredPosition.y);
                    first.SetAsLastSibling();
                }
            }
            else if (first.anchoredPosition.x + cp.x > -first.rect.width)
            {
                last.anchoredPosition = new Vector2(first.anchoredPosition.x - step, last.anchoredPosition.y);
                last.SetAsFirstSibling();
            }
        }
        else if (vertical)
        {
            float step = MathF.Abs(_ChildPosDelta.y);
            if (movement.y >= 0f)
            {
                if (last.anchoredPosition.y + cp.y > -last.rect.height)
                {
                    first.anchoredPosition = new Vector2(first.anchoredPosition.x, last.anchoredPosition.y - step);
                    first.SetAsLastSibling();
                }
            }
            else if (first.rect.height > first.anchoredPosition.y + cp.y)
            {
                last.anchoredPosition = new Vector2(last.anchoredPosition.x, first.anchoredPosition.y + step);
                last.SetAsFirstSibling();
            }
        }
    }

    private void SettleOn(RectTransform page, bool anim)
    {
        m_end = -page.anchoredPosition;
        _enableUpdate = true;
        onPageChange.Invoke();
        if (pageIndicator is not null && page.GetComponent<PageItem>() is { } item)
        {
            pageIndicator.ShowPage(item.index);
        }
        if (!anim)
        {
            JumpToEnd();
        }
    }

    private void JumpToEnd()
    {
        _enableUpdate = false;
        if (content is { } c)
        {
            c.anchoredPosition = m_end;
        }
    }

    private RectTransform? FindPage(int number)
    {
        if (content is not { } c)
        {
            return null;
        }
        for (int i = 0; i < c.childCount; i++)
        {
            if (c.GetChild(i).GetComponent<PageItem>() is { } item && item.index == number)
            {
                return (RectTransform)c.GetChild(i);
            }
        }
        return null;
    }

    private StylePageItem? NamedPage(string? name)
    {
        if (name is null || content is not { } c)
        {
            return null;
        }
        for (int i = 0; i < c.childCount; i++)
        {
            if (c.GetChild(i).GetComponent<StylePageItem>() is { } page && page.GetName() == name)
            {
                return page;
            }
        }
        return null;
    }

    private static Vector2 PositionOf(Transform t) => t is RectTransform rt ? rt.anchoredPosition : (Vector2)t.localPosition;

    private bool ReceivesHits => GetComponent<Graphic>() is { raycastTarget: true, isActiveAndEnabled: true };
}
