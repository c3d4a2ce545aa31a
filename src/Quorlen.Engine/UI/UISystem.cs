using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.UI;

/// <summary>
/// The interface of one host: its canvases, the per-frame update at the layout stage (crossfades,
/// canvas scalers, the layout pass, post-layout callbacks) and the walk that orders graphics for
/// drawing and hit tests.
/// </summary>
internal sealed class UISystem
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _fading = [];
    private readonly List<ICanvasElement> _layoutQueue = [];

    private UISystem(EngineHost host)
    {
        _host = host;
        host.AddPhaseHook(FramePhase.Layout, UpdateCanvases);
    }

    public static UISystem For(EngineHost host) => host.GetOrAddService(h => new UISystem(h));

    public bool InLayout { get; private set; }

    public void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    public void Remove(Canvas c) => _canvases.Remove(c);

    public void AddFade(Graphic g)
    {
        if (!_fading.Contains(g))
        {
            _fading.Add(g);
        }
    }

    public bool QueueLayout(ICanvasElement e)
    {
        if (_layoutQueue.Contains(e))
        {
            return false;
        }
        _layoutQueue.Add(e);
        return true;
    }

    public void Unqueue(ICanvasElement e) => _layoutQueue.Remove(e);

    /// <summary>
    /// Root canvases (and nested ones that sort on their own) in drawing order, each with the
    /// camera it is seen through: those of each drawing camera in camera order, sorted as that
    /// camera sorts transparent renderers (sorting layer, sorting order, the farther first), then
    /// the overlays by sorting order. Canvases whose camera does not draw are left out.
    /// </summary>
    public List<DrawnCanvas> SortedRoots()
    {
        List<Camera> cameras = SceneDrawingRegistry.Current is { } registry ? RenderList.CamerasInDrawOrder(registry) : [];
        var roots = new List<DrawnCanvas>();
        foreach (Canvas c in _canvases)
        {
            if (!c || !c.isActiveAndEnabled || !c.overrideSorting)
            {
                continue;
            }
            Camera? cam = c.ViewCamera;
            if (cam is null)
            {
                if (c.rootCanvas.renderMode != RenderMode.WorldSpace)
                {
                    roots.Add(new DrawnCanvas(c, null, int.MaxValue, 0, 0f));
                }
                continue;
            }
            int order = cameras.IndexOf(cam);
            if (order >= 0)
            {
                roots.Add(new DrawnCanvas(c, cam, order, SortingLayer.GetLayerValueFromID(c.sortingLayerID), DistanceOf(c, cam)));
            }
        }
        roots.Sort((a, b) =>
        {
            int o = a.CameraOrder.CompareTo(b.CameraOrder);
            if (o == 0)
            {
                o = a.Camera is null
                    ? a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder)
                    : RenderList.CompareTransparent(a.SortingLayerValue, a.Canvas.sortingOrder, a.Distance, b.SortingLayerValue, b.Canvas.sortingOrder, b.Distance);
            }
            return o != 0 ? o : a.Canvas.CreationOrder.CompareTo(b.Canvas.CreationOrder);
        });
        return roots;
    }

    // A camera canvas lies at its plane distance; a world canvas where its rectangle's centre is.
    private static float DistanceOf(Canvas c, Camera cam)
    {
        Canvas root = c.rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceCamera)
        {
            return root.planeDistance;
        }
        RectTransform rt = c.rectTransform;
        return RenderList.DistanceOf(cam, rt.TransformPoint(rt.rect.center));
    }

    public int RenderOrderOf(Canvas c)
    {
        Canvas key = c.overrideSorting ? c : c.rootCanvas;
        return SortedRoots().FindIndex(d => d.Canvas == key);
    }

    public void UpdateCanvases()
    {
        Canvas.RaiseWillRender();
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            Graphic g = _fading[i];
            if (!g || !g.StepFade(dt, udt))
            {
                _fading.RemoveAt(i);
            }
        }
        Canvas[] canvases = [.. _canvases];
        foreach (Canvas c in canvases)
        {
            if (c && c.isActiveAndEnabled && c.isRootCanvas)
            {
                if (c.GetComponent<CanvasScaler>() is { } scaler)
                {
                    scaler.Handle();
                }
                c.DriveRect();
            }
        }
        InLayout = true;
        try
        {
            ICanvasElement[] queued = [.. _layoutQueue];
            _layoutQueue.Clear();
            Rebuild(queued, CanvasUpdate.Prelayout);
            foreach (Canvas c in canvases)
            {
                if (c && c.isActiveAndEnabled && c.isRootCanvas)
                {
                    LayoutPass.Run(c.transform);
                }
            }
            Rebuild(queued, CanvasUpdate.Layout);
            Rebuild(queued, CanvasUpdate.PostLayout);
            foreach (ICanvasElement e in queued)
            {
                if (e is not EngineObject { IsDestroyed: true })
                {
                    Guard(e, e.LayoutComplete);
                }
            }
        }
        finally
        {
            InLayout = false;
        }
    }

    private static void Rebuild(ICanvasElement[] elements, CanvasUpdate step)
    {
        foreach (ICanvasElement e in elements)
        {
            if (e is not EngineObject { IsDestroyed: true })
            {
                Guard(e, () => e.Rebuild(step));
            }
        }
    }

    private static void Guard(ICanvasElement e, Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex, e as EngineObject);
        }
    }

    /// <summary>
    /// Visits the graphics of a canvas in drawing order with the alpha of the canvas groups above
    /// them and the clip rectangle of the masks above them; nested canvases that sort on their own
    /// are left to their own walk, and with <paramref name="stopAtCanvases"/> every nested canvas is.
    /// </summary>
    /// <remarks>Clip rectangles are in pixels of the target the canvas is seen on, through <paramref name="view"/>.</remarks>
    public static void Walk(Canvas canvas, bool stopAtCanvases, in ScreenProjection view, Action<Graphic, float, Rect?, int> visit)
    {
        int depth = 0;
        Visit(canvas.transform, canvas, stopAtCanvases, view, 1f, null, ref depth, visit);
    }

    private static void Visit(Transform t, Canvas root, bool stopAtCanvases, in ScreenProjection view, float alpha, Rect? clip, ref int depth, Action<Graphic, float, Rect?, int> visit)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        if (!ReferenceEquals(t, root.transform) && go.GetComponent<Canvas>() is { enabled: true } nested && (nested.overrideSorting || stopAtCanvases))
        {
            return;
        }
        Graphic? graphic = null;
        Rect? childClip = clip;
        foreach (Component c in go.ComponentList)
        {
            switch (c)
            {
                case CanvasGroup { enabled: true } group:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case Graphic g when g.isActiveAndEnabled && graphic is null:
                    graphic = g;
                    break;
                case RectMask2D { isActiveAndEnabled: true } rm:
                    childClip = Intersect(childClip, rm.ClipRect(view));
                    break;
            }
        }
        Mask? mask = go.GetComponent<Mask>();
        bool masking = mask is not null && mask.MaskEnabled();
        if (masking)
        {
            childClip = Intersect(childClip, view.ScreenRect(mask!.rectTransform));
        }
        if (graphic is not null)
        {
            graphic.depth = depth++;
            if (!masking || mask!.showMaskGraphic)
            {
                visit(graphic, alpha, graphic is MaskableGraphic { maskable: false } ? null : clip, graphic.depth);
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), root, stopAtCanvases, view, alpha, childClip, ref depth, visit);
        }
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }
        float x0 = Math.Max(r.xMin, b.xMin), y0 = Math.Max(r.yMin, b.yMin);
        float x1 = Math.Min(r.xMax, b.xMax), y1 = Math.Min(r.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }
}
