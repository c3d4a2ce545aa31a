namespace Quorlen.Engine;

/// <summary>
/// Decides once a frame, after drawing, which renderers an enabled camera sees (on its culling
/// layers, with their bounds inside its view) and tells the objects whose renderers came into
/// or went out of view: "OnBecameVisible" and "OnBecameInvisible". It runs whether or not a
/// window draws, so headless runs hear the same events.
/// </summary>
internal sealed class VisibilityTracker
{
    private readonly List<(Matrix4x4 Clip, int Mask)> _views = [];
    private readonly List<Renderer> _renderers = [];
    private HashSet<Renderer> _visible = [];
    private HashSet<Renderer> _next = [];
    private readonly List<Renderer> _became = [];
    private readonly List<Renderer> _went = [];

    public void Update(SceneDrawingRegistry registry)
    {
        _views.Clear();
        foreach (Camera c in registry.Cameras)
        {
            if (c.isActiveAndEnabled)
            {
                _views.Add((c.projectionMatrix * c.worldToCameraMatrix, c.cullingMask));
            }
        }
        _renderers.Clear();
        _renderers.AddRange(registry.Renderers);
        _next.Clear();
        foreach (Renderer r in _renderers)
        {
            bool seen = IsSeen(r);
            r.isVisible = seen;
            if (seen)
            {
                _next.Add(r);
            }
        }
        foreach (Renderer r in _visible)
        {
            if (!_next.Contains(r))
            {
                r.isVisible = false;
                _went.Add(r);
            }
        }
        foreach (Renderer r in _next)
        {
            if (!_visible.Contains(r))
            {
                _became.Add(r);
            }
        }
        (_visible, _next) = (_next, _visible);
        // Messages go out after the bookkeeping, so a receiver that hides or shows renderers
        // is seen at the next frame's pass.
        Send(_went, "OnBecameInvisible");
        Send(_became, "OnBecameVisible");
    }

    private static void Send(List<Renderer> renderers, string message)
    {
        foreach (Renderer r in renderers)
        {
            if (r.AttachedObject is { IsDestroyed: false } go)
            {
                MessageDispatch.SendToEnabled(go, message, null);
            }
        }
        renderers.Clear();
    }

    private bool IsSeen(Renderer r)
    {
        if (!r.enabled || r.IsDestroyed || !r.gameObject.activeInHierarchy || !r.HasGeometry)
        {
            return false;
        }
        int layer = 1 << r.gameObject.layer;
        Bounds b = r.bounds;
        foreach ((Matrix4x4 clip, int mask) in _views)
        {
            if ((mask & layer) != 0 && InView(clip, b))
            {
                return true;
            }
        }
        return false;
    }

    // The box is out of view only when all eight corners lie beyond one of the six clip planes.
    internal static bool InView(Matrix4x4 clip, Bounds b)
    {
        Vector3 min = b.min, max = b.max;
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z, 1f);
            Vector4 c = clip * p;
            left += c.x < -c.w ? 1 : 0;
            right += c.x > c.w ? 1 : 0;
            below += c.y < -c.w ? 1 : 0;
            above += c.y > c.w ? 1 : 0;
            near += c.z < -c.w ? 1 : 0;
            far += c.z > c.w ? 1 : 0;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }
}
