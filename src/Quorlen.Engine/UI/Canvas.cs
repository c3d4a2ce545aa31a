using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>
/// The root of an interface tree. A root canvas in screen space covers the screen: its rectangle
/// is the screen size divided by <see cref="scaleFactor"/>, scaled back up, so its world units are
/// screen pixels. Canvases draw in order of sorting order (camera-space and world canvases before
/// overlay ones), and within a canvas children draw after their parents, in sibling order.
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
    private EngineObject? m_Camera;

    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    private readonly int _creation = Interlocked.Increment(ref s_creation);

    public delegate void WillRenderCanvases();

    /// <summary>Raised before canvases are laid out and drawn each frame.</summary>
    public static event WillRenderCanvases? willRenderCanvases;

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

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = value ?? "Default";
    }

    public int sortingLayerID
    {
        get => 0;
        set
        {
        }
    }

    public int targetDisplay
    {
        get => m_TargetDisplay;
        set => m_TargetDisplay = value;
    }

    /// <summary>The camera of a camera-space or world canvas (any engine object that is one).</summary>
    public EngineObject? worldCamera
    {
        get => m_Camera is { IsDestroyed: false } ? m_Camera : null;
        set => m_Camera = value;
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

    internal static void RaiseWillRender() => SafeInvoke.Each(willRenderCanvases, h => h());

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

    /// <summary>A root screen-space canvas covers the screen.</summary>
    internal void DriveRect()
    {
        if (AttachedObject is null || !isRootCanvas || !isScreenSpace || EngineHost.Current is not { IsDisposed: false } host)
        {
            return;
        }
        RectTransform rt = rectTransform;
        float s = _scaleFactor;
        var size = new Vector2(host.ScreenWidth / s, host.ScreenHeight / s);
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
        var scale = new Vector3(s, s, s);
        if (rt.localScale != scale)
        {
            rt.localScale = scale;
        }
        if (rt.localRotation != Quaternion.identity)
        {
            rt.localRotation = Quaternion.identity;
        }
        var centre = new Vector3(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.5f, 0f);
        if (rt.position != centre)
        {
            rt.position = centre;
        }
    }
}
