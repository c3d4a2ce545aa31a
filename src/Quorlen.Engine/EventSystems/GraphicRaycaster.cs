using Quorlen.Engine.UI;

namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets whose rectangle holds
/// the point and whose raycast filters (canvas groups, masks) let it through, topmost first.
/// Graphics of nested canvases belong to those canvases' own raycasters. A canvas seen through a
/// camera is hit along the camera's ray, only inside the camera's view, and, with
/// <see cref="blockingObjects"/>, not behind a 2D or 3D collider that is nearer on that ray.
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

    // Only overlays sort among raycasters by their canvas; the rest sort by camera and then by hit.
    public override int sortOrderPriority => canvas is { } c && c.ViewCamera is null ? c.sortingOrder : base.sortOrderPriority;

    public override int renderOrderPriority => canvas is { } c && c.ViewCamera is null ? c.rootCanvas.renderOrder : base.renderOrderPriority;

    /// <summary>The canvas's camera: null for overlays and for camera-space canvases without one; the main camera for a world canvas without one.</summary>
    public override Camera? eventCamera => canvas?.ViewCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        if (canvas is not { isActiveAndEnabled: true } c)
        {
            return;
        }
        if (c.rootCanvas.renderMode == RenderMode.WorldSpace && c.ViewCamera is null)
        {
            // Nothing shows a world canvas without a camera, so nothing can touch it.
            return;
        }
        Camera? cam = c.ViewCamera;
        Vector2 pos = eventData.position;
        Ray ray = RectTransformUtility.ScreenPointToRay(cam, pos);
        float blockedAt = float.PositiveInfinity;
        if (cam is not null)
        {
            if (!cam.pixelRect.Contains(pos))
            {
                return;
            }
            blockedAt = BlockingDistance(cam, ray);
        }
        _hits.Clear();
        UISystem.Walk(c, true, ScreenProjection.Of(cam), (g, _, clip, depth) =>
        {
            if (!g.raycastTarget || g.canvasRenderer is { cull: true })
            {
                return;
            }
            if (clip is { } r && (pos.x < r.xMin || pos.x > r.xMax || pos.y < r.yMin || pos.y > r.yMax))
            {
                return;
            }
            if (RectTransformUtility.RectangleContainsRay(g.rectTransform, ray, cam is not null, g.raycastPadding) && g.Raycast(pos, cam))
            {
                _hits.Add((g, depth));
            }
        });
        _hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        Vector3 viewForward = cam is not null ? cam.transform.forward : Vector3.forward;
        foreach ((Graphic g, int depth) in _hits)
        {
            Transform t = g.transform;
            Vector3 forward = t.rotation * Vector3.forward;
            if (m_IgnoreReversedGraphics && Vector3.Dot(viewForward, forward) <= 0f)
            {
                continue;
            }
            float distance = 0f;
            Vector3 world = new(pos.x, pos.y, t.position.z);
            if (cam is not null)
            {
                // Along the camera's ray to the graphic's plane; behind the camera or a blocker, it is not hit.
                float facing = Vector3.Dot(forward, ray.direction);
                distance = MathF.Abs(facing) < 1e-6f ? 0f : Vector3.Dot(forward, t.position - ray.origin) / facing;
                if (distance < 0f || distance > blockedAt)
                {
                    continue;
                }
                world = ray.GetPoint(distance);
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                index = resultAppendList.Count,
                depth = depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = c.sortingOrder,
                worldPosition = world,
                worldNormal = -forward,
            });
        }
        _hits.Clear();
    }

    // The nearest blocking collider on the ray within the camera's range, or infinity.
    private float BlockingDistance(Camera cam, Ray ray)
    {
        if (m_BlockingObjects == BlockingObjects.None)
        {
            return float.PositiveInfinity;
        }
        float along = Vector3.Dot(ray.direction, cam.transform.forward);
        float range = along > 1e-6f ? (cam.farClipPlane - cam.nearClipPlane) / along : float.PositiveInfinity;
        float nearest = float.PositiveInfinity;
        if (m_BlockingObjects is BlockingObjects.ThreeD or BlockingObjects.All && Physics.Raycast(ray, out RaycastHit hit3, range, m_BlockingMask))
        {
            nearest = hit3.distance;
        }
        if (m_BlockingObjects is BlockingObjects.TwoD or BlockingObjects.All && Physics2D.GetRayIntersection(ray, range, m_BlockingMask) is { collider: not null } hit2)
        {
            nearest = MathF.Min(nearest, hit2.distance);
        }
        return nearest;
    }
}
