using System.Collections;
using System.Globalization;
using Quorlen.Engine;
using Quorlen.Engine.Tweening;
using Quorlen.Engine.UI;
using Quorlen.Media;

namespace Quorlen.Colouring;

/// <summary>
/// The category pager, with three decorations behind it that slide away while the user moves
/// between categories and come back with the next category's artwork.
/// </summary>
public sealed class StylePageScroll : PageViewEx
{
    /// <summary>The two lower decorations.</summary>
    public DynamicAsset[] downObjs = [];

    /// <summary>The upper decoration.</summary>
    public DynamicAsset[] upObjs = [];

    /// <summary>How far the decorations travel.</summary>
    public float m_distance = 1000f;

    public Vector2[] m_localPositionDown = [];
    public Vector2[] m_localPositionUp = [];

    public bool m_isStart;

    /// <summary>The page nearest the view at the last frame.</summary>
    public Transform? m_curPage;

    private bool _restRecorded;

    protected override void Start() => StartCoroutine(RecordRestPositions());

    private IEnumerator RecordRestPositions()
    {
        yield return null;
        RecordRest();
    }

    private void RecordRest()
    {
        if (_restRecorded)
        {
            return;
        }
        _restRecorded = true;
        m_localPositionDown = [.. downObjs.Select(PositionOf)];
        m_localPositionUp = [.. upObjs.Select(PositionOf)];
    }

    /// <summary>The decorations out of sight, ready to come in.</summary>
    public void InitPositionBeforeShow()
    {
        RecordRest();
        Place(m_distance, kill: true);
    }

    /// <summary>Slides the decorations back to rest, with touches blocked; then the per-frame work starts or stops.</summary>
    public void SetStart(bool on)
    {
        RecordRest();
        InputDispatcher.Block();
        bool waited = false;
        for (int i = 0; i < downObjs.Length; i++)
        {
            if (downObjs[i]?.transform is not RectTransform rect)
            {
                continue;
            }
            rect.DOKill();
            Tweener slide = rect.DOAnchorPos(m_localPositionDown[i], UIManager.SlideSeconds);
            if (i == 1)
            {
                // Also when the slide is cut short, so touches never stay blocked.
                waited = true;
                slide.OnKill(() => Started(on));
            }
        }
        for (int i = 0; i < upObjs.Length; i++)
        {
            if (upObjs[i]?.transform is RectTransform rect)
            {
                rect.DOKill();
                rect.DOAnchorPos(m_localPositionUp[i], UIManager.SlideSeconds);
            }
        }
        if (!waited)
        {
            Started(on);
        }
    }

    private void Started(bool on)
    {
        enabled = true;
        m_isStart = on;
        InputDispatcher.Unblock();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!m_isStart || content is not { childCount: > 0 } c)
        {
            return;
        }
        Vector3 view = viewRect.position;
        int nearest = NearestChild(c, out float spacing);
        Transform page = c.GetChild(nearest);
        float progress = spacing > 0f ? (page.position.x - view.x) / spacing : 0f;
        if (page != m_curPage)
        {
            m_curPage = page;
            string n = (nearest + 1).ToString(CultureInfo.InvariantCulture);
            SetArt(downObjs, 0, "UI/categoryimg/objs/" + n + "/1.png");
            SetArt(downObjs, 1, "UI/categoryimg/objs/" + n + "/2.png");
            SetArt(upObjs, 0, "UI/categoryimg/objs/" + n + "/3.png");
        }
        Place(MathF.Abs(progress) * m_distance, kill: false);
    }

    protected override void OnDestroy()
    {
        m_isStart = false;
        foreach (DynamicAsset d in downObjs.Concat(upObjs))
        {
            if (d is { IsDestroyed: false } && d.transform is RectTransform rect)
            {
                rect.anchoredPosition = Vector2.zero;
            }
        }
        base.OnDestroy();
    }

    private static void SetArt(DynamicAsset[] decorations, int i, string url)
    {
        if (i < decorations.Length && decorations[i] is { IsDestroyed: false } d)
        {
            d.url = url;
        }
    }

    // Lower decorations below their rest, the upper one above it.
    private void Place(float away, bool kill)
    {
        for (int i = 0; i < downObjs.Length && i < m_localPositionDown.Length; i++)
        {
            Move(downObjs[i], m_localPositionDown[i] - new Vector2(0f, away), kill);
        }
        for (int i = 0; i < upObjs.Length && i < m_localPositionUp.Length; i++)
        {
            Move(upObjs[i], m_localPositionUp[i] + new Vector2(0f, away), kill);
        }
    }

    private static void Move(DynamicAsset? decoration, Vector2 position, bool kill)
    {
        if (decoration is { IsDestroyed: false } && decoration.transform is RectTransform rect)
        {
            if (kill)
            {
                rect.DOKill();
            }
            rect.anchoredPosition = position;
        }
    }

    private static Vector2 PositionOf(DynamicAsset d) => d.transform is RectTransform rect ? rect.anchoredPosition : (Vector2)d.transform.localPosition;
}
