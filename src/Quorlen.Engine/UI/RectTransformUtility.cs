using Quorlen.Engine.UI;

namespace Quorlen.Engine;

/// <summary>
/// Screen points and interface rectangles. Screen points are pixels from the bottom-left corner.
/// With a camera, a screen point is the camera's ray through it; without one (overlay canvases)
/// world x and y are screen pixels and the view runs along +z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under a screen point, in the rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world))
        {
            return false;
        }
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    /// <summary>
    /// The world point of the rectangle's plane under a screen point; false when the ray runs
    /// along the plane or meets it behind the camera.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RayToWorldPointInRectangle(rect, ScreenPointToRay(cam, screenPoint), cam is not null, out worldPoint);
    }

    // Where the ray meets the rectangle's plane; a camera's ray only forward, the overlay's either way.
    internal static bool RayToWorldPointInRectangle(RectTransform rect, Ray ray, bool forwardOnly, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        Vector3 n = rect.rotation * Vector3.back;
        float facing = Vector3.Dot(n, ray.direction);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }
        float t = Vector3.Dot(n, rect.position - ray.origin) / facing;
        if (forwardOnly && t < 0f)
        {
            return false;
        }
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>Whether the ray meets the rectangle inside it, less padding (left, bottom, right, top).</summary>
    internal static bool RectangleContainsRay(RectTransform rect, Ray ray, bool forwardOnly, Vector4 offset)
    {
        if (!RayToWorldPointInRectangle(rect, ray, forwardOnly, out Vector3 world))
        {
            return false;
        }
        Vector2 p = rect.InverseTransformPoint(world);
        Rect r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    /// <summary>The camera's ray through a screen point; without a camera, a ray along +z from in front of the overlay.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam is not null ? cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f)) : new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);

    /// <summary>Whether the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null, Vector4.zero);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>As above, with padding (left, bottom, right, top) taken off the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectangleContainsRay(rect, ScreenPointToRay(cam, screenPoint), cam is not null, offset);
    }

    /// <summary>The screen point of a world point; without a camera, its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null)
        {
            return new Vector2(worldPoint.x, worldPoint.y);
        }
        Vector3 p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.x, p.y);
    }

    /// <summary>The screen-aligned box around the rectangle's corners on an overlay.</summary>
    public static Rect ScreenRect(RectTransform rect) => ScreenRect(rect, null);

    /// <summary>The screen-aligned box around the rectangle's corners as a camera (or, with none, the overlay) shows them.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenProjection.Of(cam).ScreenRect(rect);
    }

    /// <summary>
    /// A point of an element's local space moved so that it lands on a whole screen pixel, when
    /// the element's screen-space canvas is pixel perfect; otherwise the point itself.
    /// </summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas? canvas)
    {
        ArgumentNullException.ThrowIfNull(elementTransform);
        if (canvas is null || !canvas.pixelPerfect || !canvas.isScreenSpace || elementTransform is not RectTransform rect)
        {
            return point;
        }
        Camera? cam = canvas.ViewCamera;
        Vector2 screen = WorldToScreenPoint(cam, elementTransform.TransformPoint(point));
        var snapped = new Vector2(MathF.Round(screen.x), MathF.Round(screen.y));
        return ScreenPointToLocalPointInRectangle(rect, snapped, cam, out Vector2 local) ? local : point;
    }

    /// <summary>Mirrors the pivot (and with <paramref name="recursive"/> the children) along one axis.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    FlipLayoutOnAxis(child, axis, false, true);
                }
            }
        }
        Vector2 pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning)
        {
            return;
        }
        Vector2 ap = rect.anchoredPosition;
        ap[axis] = -ap[axis];
        rect.anchoredPosition = ap;
        Vector2 min = rect.anchorMin, max = rect.anchorMax;
        float t = min[axis];
        min[axis] = 1f - max[axis];
        max[axis] = 1f - t;
        rect.anchorMin = min;
        rect.anchorMax = max;
    }
}
