namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Finds the 3D colliders under a screen point for the event system, along the ray of the camera
/// on its object (or the main camera) within the camera's clip range, nearest first. Only
/// colliders on layers in both <see cref="eventMask"/> and the camera's culling mask are hit, and
/// only points inside the camera's view count.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>The event mask that takes every layer.</summary>
    protected const int kNoEventMaskSet = -1;

    [SerializeField]
    private LayerMask m_EventMask = kNoEventMaskSet;

    [SerializeField]
    private int m_MaxRayIntersections;

    private Camera? _camera;

    /// <summary>The camera on this object, else the main camera.</summary>
    public override Camera? eventCamera
    {
        get
        {
            if (_camera is not { IsDestroyed: false })
            {
                _camera = GetComponent<Camera>();
            }
            return _camera ?? Camera.main;
        }
    }

    /// <summary>The depth of the event camera; far in front (16777215) without one.</summary>
    public virtual int depth => eventCamera is { } cam ? (int)cam.depth : 0xFFFFFF;

    /// <summary>Layers that can be hit (all by default).</summary>
    public LayerMask eventMask
    {
        get => m_EventMask;
        set => m_EventMask = value;
    }

    /// <summary>The layers actually hit: the event mask within what the camera draws.</summary>
    public int finalEventMask => eventCamera is { } cam ? cam.cullingMask & m_EventMask : kNoEventMaskSet;

    /// <summary>At most this many hits are reported; 0 reports every hit.</summary>
    public int maxRayIntersections
    {
        get => m_MaxRayIntersections;
        set => m_MaxRayIntersections = Math.Max(0, value);
    }

    /// <summary>
    /// The camera's ray through the event's position and how far along it the clip range reaches;
    /// false when there is no camera or the position is outside its view.
    /// </summary>
    protected bool ComputeRayAndDistance(PointerEventData eventData, out Ray ray, out float distanceToClipPlane)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ray = default;
        distanceToClipPlane = 0f;
        if (eventCamera is not { } cam || !cam.pixelRect.Contains(eventData.position))
        {
            return false;
        }
        ray = cam.ScreenPointToRay(new Vector3(eventData.position.x, eventData.position.y, 0f));
        // The ray starts on the near plane; the far plane lies (far - near) further along the view axis.
        float along = Vector3.Dot(ray.direction, cam.transform.forward);
        distanceToClipPlane = along > 1e-6f ? (cam.farClipPlane - cam.nearClipPlane) / along : float.PositiveInfinity;
        return true;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (!ComputeRayAndDistance(eventData, out Ray ray, out float distance))
        {
            return;
        }
        AddHits(Physics.RaycastAll(ray, distance, finalEventMask), eventData, resultAppendList, hit => new RaycastResult
        {
            gameObject = hit.collider!.gameObject,
            distance = hit.distance,
            worldPosition = hit.point,
            worldNormal = hit.normal,
        });
    }

    /// <summary>Appends up to <see cref="maxRayIntersections"/> hits, nearest first, as results of this raycaster.</summary>
    private protected void AddHits<T>(T[] hits, PointerEventData eventData, List<RaycastResult> resultAppendList, Func<T, RaycastResult> result)
    {
        ArgumentNullException.ThrowIfNull(resultAppendList);
        int count = m_MaxRayIntersections > 0 ? Math.Min(m_MaxRayIntersections, hits.Length) : hits.Length;
        for (int i = 0; i < count; i++)
        {
            RaycastResult r = result(hits[i]);
            r.module = this;
            r.screenPosition = eventData.position;
            r.index = resultAppendList.Count;
            resultAppendList.Add(r);
        }
    }
}
