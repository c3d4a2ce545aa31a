namespace Quorlen.Engine.UI;

/// <summary>
/// World points of a canvas to pixels of the target it is seen on: through a camera's matrices
/// and viewport, or, without a camera, the overlay rule (world x and y are the pixels). Built once
/// per canvas walk, since asking the camera per vertex would rebuild its matrices every time.
/// </summary>
internal readonly struct ScreenProjection
{
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;
    private readonly Rect _pixels;

    private ScreenProjection(Camera camera)
    {
        Camera = camera;
        _view = camera.worldToCameraMatrix;
        _projection = camera.projectionMatrix;
        _pixels = camera.pixelRect;
        Near = camera.nearClipPlane;
    }

    public static ScreenProjection Overlay => default;

    public static ScreenProjection Of(Camera? camera) => camera is null ? Overlay : new ScreenProjection(camera);

    public Camera? Camera { get; }

    /// <summary>The camera's near plane; points closer than it cannot be drawn.</summary>
    public float Near { get; }

    /// <summary>The pixel of a world point (x, y) and its distance in front of the camera (z; the world z for overlays).</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        if (Camera is null)
        {
            return world;
        }
        Vector3 view = _view.MultiplyPoint3x4(world);
        Vector4 clip = _projection * new Vector4(view.x, view.y, view.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-12f ? 1e-12f : clip.w;
        return new Vector3(_pixels.x + (((clip.x / w) + 1f) * 0.5f * _pixels.width), _pixels.y + (((clip.y / w) + 1f) * 0.5f * _pixels.height), -view.z);
    }

    /// <summary>The screen-aligned box around a rectangle's projected corners.</summary>
    public Rect ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        foreach (Vector3 c in corners)
        {
            Vector3 p = ToScreen(c);
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
