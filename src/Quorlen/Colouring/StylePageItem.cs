using System.Globalization;
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;

namespace Quorlen.Colouring;

/// <summary>
/// The page of one category: a pager of columns of up to three picture cells. An empty column at
/// each end lets a drag past the first or last column carry the user into the neighbouring category.
/// </summary>
public sealed class StylePageItem : MonoBehaviour
{
    public const int CellsPerColumn = 3;

    public const string SpacerName = "spacer";

    public int m_index;
    public string m_name = "";

    /// <summary>The picture cell template.</summary>
    public GameObject? goSrc;

    /// <summary>The column template.</summary>
    public GameObject? goOneColumn;

    /// <summary>The container of the columns.</summary>
    public RectTransform? content;

    public StylePage? motherPage;

    public List<PictureItem> m_goList = [];

    public bool m_isInited;

    private PageViewEx? _pager;

    /// <summary>The picture pager on this page's object.</summary>
    public PageViewEx? pager => _pager is { IsDestroyed: false } ? _pager : _pager = GetComponent<PageViewEx>();

    public string GetName() => m_name;

    /// <summary>Builds the columns and cells of a category, once.</summary>
    public void Init(int category, string name)
    {
        if (m_isInited)
        {
            return;
        }
        m_isInited = true;
        m_name = name ?? "";
        m_index = category;
        if (content is not null && content.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.enabled = true;
        }
        transform.DOKill();
        List<int>? keys = DataManager.Instance.GetStylePictureKeys(category);
        if (keys is { Count: > 0 } && content is not null)
        {
            NewColumn(SpacerName);
            RectTransform column = NewColumn("column0");
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0 && i % CellsPerColumn == 0)
                {
                    column = NewColumn("column" + (i / CellsPerColumn).ToString(CultureInfo.InvariantCulture));
                }
                if (CreateItem(category, keys[i], 0, column) is { } cell)
                {
                    m_goList.Add(cell);
                }
            }
            NewColumn(SpacerName);
        }
        // A moment for the layout to settle before the pager reads the columns' places; a slow
        // frame can outlast the moment, so the layout is finished here too.
        transform.DOLocalMoveX(transform.localPosition.x + 0.01f, 0.1f).OnComplete(() =>
        {
            if (content is not null)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            }
            if (pager is { } p)
            {
                if (content is null || content.childCount == 0)
                {
                    p.enabled = false;
                }
                else
                {
                    p.Init();
                    p.GotoPage(0, false);
                    p.onEndDragAction.AddListener(OnPagerDragEnd);
                }
            }
            gameObject.SetActive(true);
            motherPage?.pageView?.Resize();
        });
    }

    private RectTransform NewColumn(string name)
    {
        GameObject column = goOneColumn is not null ? Instantiate(goOneColumn, content) : new GameObject(name, typeof(RectTransform));
        column.transform.SetParent(content, false);
        column.name = name;
        column.transform.localScale = Vector3.one;
        column.transform.localPosition = Vector3.zero;
        column.SetActive(true);
        return (RectTransform)column.transform;
    }

    /// <summary>A picture cell named "{category}-{index}" under <paramref name="parent"/>; null without such a picture.</summary>
    public PictureItem? CreateItem(int category, int index, int orderIndex, Transform? parent)
    {
        return PictureItem.CreateCell(goSrc, category, index, orderIndex, parent, string.Format(CultureInfo.InvariantCulture, "{0}-{1}", category, index));
    }

    /// <summary>The picture pager on the first column.</summary>
    public void GotoFirst() => pager?.GotoPage(1, false);

    /// <summary>The picture pager on the last column.</summary>
    public void GotoLast()
    {
        if (pager is { } p)
        {
            p.GotoPage(p.totalPage - 1, false);
        }
    }

    // Past the last column into the next category, past the first into the previous one.
    private void OnPagerDragEnd(Vector2 direction)
    {
        if (pager is not { } p || motherPage is null)
        {
            return;
        }
        if (direction == Vector2.one && p.currentPage == p.totalPage)
        {
            p.PrevPage();
            motherPage.GoNextPage(m_name);
        }
        else if (direction == Vector2.zero && p.currentPage == 0)
        {
            p.NextPage();
            motherPage.GoPrePage(m_name);
        }
    }
}
