namespace Quorlen.Engine.Rendering;

/// <summary>
/// The frame's drawing, gathered from the current host: the enabled cameras in increasing depth
/// and, for each, the visible renderers on its culling layers, sorted. Opaque materials (queue up
/// to 2500) come first, by queue and front to back; then the transparent ones by sorting layer,
/// sorting order, distance along the camera's axis (far first) and queue. The window backend draws
/// the list on the GPU; <see cref="SceneRasterizer"/> draws it into CPU surfaces.
/// </summary>
public sealed class RenderList
{
    /// <summary>Materials up to this queue are opaque; later ones are transparent.</summary>
    internal const int OpaqueQueueLimit = 2500;
    private readonly List<CameraPass> _passes = [];
    private readonly List<CameraPass> _spare = [];
    private readonly List<(RenderItem Item, int Index)> _sortScratch = [];
    private readonly List<Renderer> _drawn = [];

    public IReadOnlyList<CameraPass> Passes => _passes;

    /// <summary>Rebuilds the list for every enabled camera of the current host.</summary>
    public void Build()
    {
        Recycle();
        SceneDrawingRegistry? registry = SceneDrawingRegistry.Current;
        if (registry is null)
        {
            return;
        }
        List<Camera> cameras = CamerasInDrawOrder(registry);
        foreach (Camera c in cameras)
        {
            AddCamera(c, registry);
        }
    }

    /// <summary>Rebuilds the list for one camera only.</summary>
    public void Build(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Recycle();
        if (SceneDrawingRegistry.Current is { } registry)
        {
            AddCamera(camera, registry);
        }
    }

    /// <summary>The enabled cameras in the order they draw: by depth, cameras of equal depth in the order they were enabled.</summary>
    internal static List<Camera> CamerasInDrawOrder(SceneDrawingRegistry registry) =>
        registry.Cameras.Where(c => c.isActiveAndEnabled).Select((c, i) => (c, i)).OrderBy(p => p.c.depth).ThenBy(p => p.i).Select(p => p.c).ToList();

    private void Recycle()
    {
        foreach (CameraPass p in _passes)
        {
            p.ItemList.Clear();
            _spare.Add(p);
        }
        _passes.Clear();
    }

    private void AddCamera(Camera camera, SceneDrawingRegistry registry)
    {
        RenderEvents.CameraMessage(camera, "OnPreCull");
        CameraPass pass;
        if (_spare.Count > 0)
        {
            pass = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            pass.Camera = camera;
        }
        else
        {
            pass = new CameraPass(camera);
        }
        pass.Target = camera.targetTexture;
        pass.PixelRect = camera.pixelRect;
        pass.ClearFlags = camera.clearFlags;
        pass.BackgroundColor = camera.backgroundColor;
        pass.View = camera.worldToCameraMatrix;
        pass.Projection = camera.projectionMatrix;
        int mask = camera.cullingMask;
        List<RenderItem> items = pass.ItemList;
        foreach (Renderer r in registry.Renderers)
        {
            if (!r.enabled || r.IsDestroyed || !r.gameObject.activeInHierarchy || (mask & (1 << r.gameObject.layer)) == 0)
            {
                continue;
            }
            int before = items.Count;
            r.Collect(camera, items);
            if (items.Count > before)
            {
                _drawn.Add(r);
            }
        }
        Sort(items);
        _passes.Add(pass);
        RenderEvents.WillRenderObjects(camera, _drawn);
        _drawn.Clear();
    }

    private void Sort(List<RenderItem> items)
    {
        _sortScratch.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            _sortScratch.Add((items[i], i));
        }
        _sortScratch.Sort(static (a, b) =>
        {
            RenderItem x = a.Item, y = b.Item;
            bool xo = x.RenderQueue <= OpaqueQueueLimit, yo = y.RenderQueue <= OpaqueQueueLimit;
            if (xo != yo)
            {
                return xo ? -1 : 1;
            }
            int c;
            if (xo)
            {
                c = x.RenderQueue.CompareTo(y.RenderQueue);
                if (c == 0)
                {
                    c = x.Distance.CompareTo(y.Distance);
                }
            }
            else
            {
                c = CompareTransparent(x.SortingLayerValue, x.SortingOrder, x.Distance, y.SortingLayerValue, y.SortingOrder, y.Distance);
                if (c == 0)
                {
                    c = x.RenderQueue.CompareTo(y.RenderQueue);
                }
            }
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        for (int i = 0; i < items.Count; i++)
        {
            items[i] = _sortScratch[i].Item;
        }
    }

    /// <summary>Order of two transparent draws: by sorting layer, then sorting order, then the farther first.</summary>
    internal static int CompareTransparent(int layerA, int orderA, float distanceA, int layerB, int orderB, float distanceB)
    {
        int c = layerA.CompareTo(layerB);
        if (c == 0)
        {
            c = orderA.CompareTo(orderB);
        }
        return c != 0 ? c : distanceB.CompareTo(distanceA);
    }

    /// <summary>Distance of a world point along the camera's viewing axis.</summary>
    public static float DistanceOf(Camera camera, Vector3 worldPoint) =>
        Vector3.Dot(worldPoint - camera.transform.position, camera.transform.forward);
}
