using Quorlen.Engine.UI;

namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets whose rectangle holds
/// the point and whose raycast filters (canvas groups, masks) let it through, topmost first.
/// Graphics of nested canvases belong to those canvases' own raycasters.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    [SerializeField]
    private bool m_IgnoreReversedGraphics = true;

    [SerializeField]
    private BlockingObjects m_BlockingObjects = BlockingObjects.None;

    [SerializeField]
    private int m_BlockingMask = -1;

    private readonly List<(Graphic Graphic, int Depth)> _hits = [];

    public bool ignoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }
    public BlockingObjects blockingObjects { get => m_BlockingObjects; set => m_BlockingObjects = value; }
    public int blockingMask { get => m_BlockingMask; set => m_BlockingMask = value; }

    private Canvas? canvas => GetComponent<Canvas>();

    public override int sortOrderPriority => canvas is { renderMode: not RenderMode.WorldSpace } c ? c.sortingOrder : base.sortOrderPriority;

    public override int renderOrderPriority => canvas is { renderMode: not RenderMode.WorldSpace } c ? c.rootCanvas.renderOrder : base.renderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        if (canvas is not { isActiveAndEnabled: true } c)
        {
            return;
        }
        Vector2 pos = eventData.position;
        _hits.Clear();
        UISystem.Walk(c, true, (g, _, clip, depth) =>
        {
            if (!g.raycastTarget || g.canvasRenderer is { cull: true })
            {
                return;
            }
            if (clip is { } r && (pos.x < r.xMin || pos.x > r.xMax || pos.y < r.yMin || pos.y > r.yMax))
            {
                return;
            }
            if (RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, null, g.raycastPadding) && g.Raycast(pos, null))
            {
                _hits.Add((g, depth));
            }
        });
        _hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach ((Graphic g, int depth) in _hits)
        {
            Vector3 forward = g.transform.rotation * Vector3.forward;
            if (m_IgnoreReversedGraphics && Vector3.Dot(Vector3.forward, forward) <= 0f)
            {
                continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0f,
                screenPosition = pos,
                index = resultAppendList.Count,
                depth = depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = c.sortingOrder,
                worldPosition = new Vector3(pos.x, pos.y, g.transform.position.z),
                worldNormal = -forward,
            });
        }
        _hits.Clear();
    }
}
