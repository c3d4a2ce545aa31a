using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// Looks at the scene along its transform's forward axis, orthographic or perspective, into a
/// render texture or the screen. Screen points are pixels from the bottom-left corner of the
/// target; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _aspect = -1f;
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;

    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.192f, 0.302f, 0.475f, 0f);

    /// <summary>Bit per object layer; objects on layers not in the mask are not drawn.</summary>
    public int cullingMask { get; set; } = -1;

    public RenderTexture? targetTexture { get; set; }

    /// <summary>The part of the target drawn to, in 0..1 of its size (bottom-left origin).</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }
    public bool useOcclusionCulling { get; set; }

    /// <summary>The camera being drawn by the rasterizer, null outside drawing.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            SceneDrawingRegistry? r = SceneDrawingRegistry.Current;
            if (r is null)
            {
                return null;
            }
            foreach (Camera c in r.Cameras)
            {
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    public static Camera[] allCameras => SceneDrawingRegistry.Current?.Cameras.Where(c => c.isActiveAndEnabled).ToArray() ?? [];
    public static int allCamerasCount => allCameras.Length;

    private (int W, int H) TargetSize()
    {
        if (targetTexture is { } rt)
        {
            return (rt.width, rt.height);
        }
        EngineHost? host = EngineHost.Current;
        return host is { IsDisposed: false } ? (host.ScreenWidth, host.ScreenHeight) : (1, 1);
    }

    /// <summary>The part of the target drawn to, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            (int w, int h) = TargetSize();
            Rect r = rect;
            float x0 = Math.Clamp(r.xMin, 0f, 1f) * w, y0 = Math.Clamp(r.yMin, 0f, 1f) * h;
            float x1 = Math.Clamp(r.xMax, 0f, 1f) * w, y1 = Math.Clamp(r.yMax, 0f, 1f) * h;
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        set
        {
            (int w, int h) = TargetSize();
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>Width over height of the view; set it to override, ResetAspect to follow the target again.</summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : pixelRect.width / MathF.Max(1f, pixelRect.height);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>World to camera space (right-handed: the camera looks down its -z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _worldToCamera ?? (Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse);
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (_projection is { } p)
            {
                return p;
            }
            float a = aspect;
            return orthographic
                ? Matrix4x4.Ortho(-orthographicSize * a, orthographicSize * a, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
                : Matrix4x4.Perspective(fieldOfView, a, nearClipPlane, farClipPlane);
        }
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        Rect r = pixelRect;
        return new Vector3(r.x + (v.x * r.width), r.y + (v.y * r.height), v.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = worldToCameraMatrix.MultiplyPoint3x4(position);
        Vector4 clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w == 0f ? 1f : clip.w;
        return new Vector3(((clip.x / w) + 1f) * 0.5f, ((clip.y / w) + 1f) * 0.5f, -view.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3((position.x - r.x) / MathF.Max(1e-6f, r.width), (position.y - r.y) / MathF.Max(1e-6f, r.height), position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + (position.x * r.width), r.y + (position.y * r.height), position.z);
    }

    /// <summary>The world point at the screen point, <c>position.z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        (Vector3 near, Vector3 far) = ViewRay(position.x, position.y);
        // The view-space point on the ray whose depth (-z) is the given distance.
        float t = MathF.Abs(far.z - near.z) < 1e-12f ? 0f : (-position.z - near.z) / (far.z - near.z);
        Vector3 view = Vector3.LerpUnclamped(near, far, t);
        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        (Vector3 near, Vector3 far) = ViewRay(position.x, position.y);
        Matrix4x4 toWorld = cameraToWorldMatrix;
        Vector3 a = toWorld.MultiplyPoint3x4(near), b = toWorld.MultiplyPoint3x4(far);
        return new Ray(a, (b - a).normalized);
    }

    // The view-space points on the near and far planes under a viewport point.
    private (Vector3 Near, Vector3 Far) ViewRay(float vx, float vy)
    {
        Matrix4x4 inv = projectionMatrix.inverse;
        float nx = (vx * 2f) - 1f, ny = (vy * 2f) - 1f;
        Vector4 n = inv * new Vector4(nx, ny, -1f, 1f);
        Vector4 f = inv * new Vector4(nx, ny, 1f, 1f);
        return (new Vector3(n.x / n.w, n.y / n.w, n.z / n.w), new Vector3(f.x / f.w, f.y / f.w, f.z / f.w));
    }

    /// <summary>Draws what this camera sees now, with the rasterizer, into its target (or the screen surface).</summary>
    public void Render() => new SceneRasterizer().RenderCamera(this);

    private protected override void OnComponentEnable()
    {
        SceneDrawingRegistry? r = SceneDrawingRegistry.Current;
        if (r is not null && !r.Cameras.Contains(this))
        {
            r.Cameras.Add(this);
        }
    }

    private protected override void OnComponentDisable() => SceneDrawingRegistry.Current?.Cameras.Remove(this);
}
