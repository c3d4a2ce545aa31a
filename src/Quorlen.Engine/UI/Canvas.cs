using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// The root of an interface tree. A root overlay canvas covers the screen: its rectangle is the
/// screen size divided by <see cref="scaleFactor"/>, scaled back up, so its world units are screen
/// pixels. A root camera-space canvas with a <see cref="worldCamera"/> covers that camera's view
/// instead, facing it <see cref="planeDistance"/> units in front; without a camera it acts as an
/// overlay. A world-space canvas stays where its transform puts it and is seen through its camera
/// (or the main camera). Canvases seen through a camera draw within that camera's pass, sorted
/// with its transparent renderers; overlay canvases draw after every camera, by sorting order.
/// Within a canvas children draw after their parents, in sibling order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static int s_creation;

    [SerializeField]
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private float m_PlaneDistance = 100f;

    [SerializeField]
    private bool m_PixelPerfect;

    [SerializeField]
    private bool m_OverrideSorting;

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private string m_SortingLayerName = "Default";

    [SerializeField]
    private int m_TargetDisplay;

    [SerializeField]
    private Camera? m_Camera;

    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    private readonly int _creation = Interlocked.Increment(ref s_creation);

    public delegate void WillRenderCanvases();

    /// <summary>Raised before canvases are laid out and drawn each frame.</summary>
    /// <summary>Raised before the canvases of the running host are drawn.</summary>
    public static event WillRenderCanvases? willRenderCanvases
    {
        add => EngineHost.Require().GetOrAddService(_ => new RenderHooks()).WillRender += value;
        remove
        {
            if (EngineHost.Current?.GetService<RenderHooks>() is { } hooks)
            {
                hooks.WillRender -= value;
            }
        }
    }

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            m_RenderMode = value;
            DriveRect();
        }
    }

    /// <summary>Screen pixels per canvas unit; set by a canvas scaler.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            float v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (v != _scaleFactor)
            {
                _scaleFactor = v;
                DriveRect();
            }
        }
    }

    public float referencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => _referencePixelsPerUnit = value > 0f ? value : 100f;
    }

    public float planeDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    public bool pixelPerfect
    {
        get => m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    /// <summary>A nested canvas with this set sorts on its own instead of drawing inline with its parent.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting || isRootCanvas;
        set => m_OverrideSorting = value;
    }

    public int sortingOrder
    {
        get => overrideSorting || parentCanvas is null ? m_SortingOrder : parentCanvas.sortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>The sorting layer; a nested canvas that does not sort on its own uses its parent's.</summary>
    public string sortingLayerName
    {
        get => overrideSorting || parentCanvas is null ? m_SortingLayerName : parentCanvas.sortingLayerName;
        set => m_SortingLayerName = value ?? "Default";
    }

    public int sortingLayerID
    {
        get => SortingLayer.NameToID(sortingLayerName);
        set => m_SortingLayerName = SortingLayer.IDToName(value);
    }

    public int targetDisplay
    {
        get => m_TargetDisplay;
        set => m_TargetDisplay = value;
    }

    /// <summary>The camera a camera-space canvas covers, or through which a world canvas is seen and touched.</summary>
    public Camera? worldCamera
    {
        get => m_Camera is { IsDestroyed: false } ? m_Camera : null;
        set
        {
            m_Camera = value;
            DriveRect();
        }
    }

    /// <summary>
    /// The camera the canvas is drawn and hit through: none for overlays and for camera-space
    /// canvases without a camera; a world canvas without one uses the main camera.
    /// </summary>
    internal Camera? ViewCamera
    {
        get
        {
            Canvas root = rootCanvas;
            return root.m_RenderMode switch
            {
                RenderMode.ScreenSpaceCamera => root.worldCamera,
                RenderMode.WorldSpace => root.worldCamera ?? Camera.main,
                _ => null,
            };
        }
    }

    /// <summary>Whether the canvas lays out over its camera's view rather than over the screen.</summary>
    internal bool CoversCamera => m_RenderMode == RenderMode.ScreenSpaceCamera && worldCamera is not null;

    /// <summary>The pixels a root screen-space canvas covers: its camera's view, or the screen.</summary>
    internal Vector2 PixelSize
    {
        get
        {
            if (CoversCamera)
            {
                Rect r = worldCamera!.pixelRect;
                return new Vector2(r.width, r.height);
            }
            EngineHost host = EngineHost.Require();
            return new Vector2(host.ScreenWidth, host.ScreenHeight);
        }
    }

    public bool isRootCanvas => parentCanvas is null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.parentCanvas is { } p)
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one.</summary>
    internal Canvas? parentCanvas
    {
        get
        {
            for (Transform? t = AttachedObject?.transform.parent; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Drawing position among root canvases (higher draws later).</summary>
    public int renderOrder => UISystem.For(EngineHost.Require()).RenderOrderOf(this);

    internal int CreationOrder => _creation;

    public bool isScreenSpace => m_RenderMode != RenderMode.WorldSpace;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Lays out every canvas now (scalers, layout groups, post-layout callbacks).</summary>
    public static void ForceUpdateCanvases()
    {
        if (EngineHost.Current is { IsDisposed: false } host)
        {
            UISystem.For(host).UpdateCanvases();
        }
    }

    internal static void RaiseWillRender() => SafeInvoke.Each(EngineHost.Current?.GetService<RenderHooks>()?.WillRender, h => h());

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.For(EngineHost.Require()).Add(this);
        DriveRect();
    }

    protected override void OnDisable()
    {
        EngineHost.Current?.GetService<UISystem>()?.Remove(this);
        base.OnDisable();
    }

    protected override void OnTransformParentChanged() => DriveRect();

    /// <summary>A root screen-space canvas covers the screen, or its camera's view at the plane distance.</summary>
    internal void DriveRect()
    {
        if (AttachedObject is null || !isRootCanvas || !isScreenSpace || EngineHost.Current is not { IsDisposed: false } host)
        {
            return;
        }
        RectTransform rt = rectTransform;
        float s = _scaleFactor;
        Vector2 pixels = PixelSize;
        var size = new Vector2(MathF.Max(1f, pixels.x) / s, MathF.Max(1f, pixels.y) / s);
        Vector3 centre;
        Quaternion rotation;
        float worldScale;
        if (CoversCamera)
        {
            // The view at the plane: its centre, and the world height of one pixel there.
            Camera cam = worldCamera!;
            float d = m_PlaneDistance;
            centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, d));
            float viewHeight = (cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, d)) - cam.ViewportToWorldPoint(new Vector3(0.5f, 0f, d))).magnitude;
            worldScale = s * viewHeight / MathF.Max(1f, pixels.y);
            rotation = cam.transform.rotation;
        }
        else
        {
            centre = new Vector3(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.5f, 0f);
            worldScale = s;
            rotation = Quaternion.identity;
        }
        if (rt.anchorMin != Vector2.zero)
        {
            rt.anchorMin = Vector2.zero;
        }
        if (rt.anchorMax != Vector2.zero)
        {
            rt.anchorMax = Vector2.zero;
        }
        if (rt.pivot != new Vector2(0.5f, 0.5f))
        {
            rt.pivot = new Vector2(0.5f, 0.5f);
        }
        if (rt.sizeDelta != size)
        {
            rt.sizeDelta = size;
        }
        // A root canvas may still hang below plain objects; its own scale undoes theirs.
        Vector3 above = rt.parent is { } p ? p.lossyScale : Vector3.one;
        var scale = new Vector3(Undo(worldScale, above.x), Undo(worldScale, above.y), Undo(worldScale, above.z));
        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }
        if (rt.rotation != rotation)
        {
            rt.rotation = rotation;
        }
        if (rt.position != centre)
        {
            rt.position = centre;
        }
    }

    private static float Undo(float scale, float parentScale) => MathF.Abs(parentScale) > 1e-12f ? scale / parentScale : scale;

    private sealed class RenderHooks
    {
        public WillRenderCanvases? WillRender;
    }
}
