namespace Quorlen.Engine;

/// <summary>
/// Screen points and interface rectangles. Without a camera the screen is the overlay canvas space:
/// world x and y are screen pixels and the view runs along +z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point of the rectangle's plane under a screen point, in the rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? cam, out Vector2 localPoint)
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

    /// <summary>The world point of the rectangle's plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 n = rect.rotation * Vector3.back;
        Vector3 p0 = rect.position;
        if (MathF.Abs(n.z) < 1e-6f)
        {
            worldPoint = Vector3.zero;
            return false;
        }
        float z = p0.z - (((n.x * (screenPoint.x - p0.x)) + (n.y * (screenPoint.y - p0.y))) / n.z);
        worldPoint = new Vector3(screenPoint.x, screenPoint.y, z);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null, Vector4.zero);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>As above, with padding (left, bottom, right, top) taken off the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 p))
        {
            return false;
        }
        Rect r = rect.rect;
        return p.x >= r.xMin + offset.x && p.x <= r.xMax - offset.z && p.y >= r.yMin + offset.y && p.y <= r.yMax - offset.w;
    }

    /// <summary>The screen point of a world point; without a camera, its x and y.</summary>
    public static Vector2 WorldToScreenPoint(object? cam, Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);

    /// <summary>The screen-aligned box around the rectangle's corners.</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = MathF.Min(MathF.Min(corners[0].x, corners[1].x), MathF.Min(corners[2].x, corners[3].x));
        float x1 = MathF.Max(MathF.Max(corners[0].x, corners[1].x), MathF.Max(corners[2].x, corners[3].x));
        float y0 = MathF.Min(MathF.Min(corners[0].y, corners[1].y), MathF.Min(corners[2].y, corners[3].y));
        float y1 = MathF.Max(MathF.Max(corners[0].y, corners[1].y), MathF.Max(corners[2].y, corners[3].y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, object? canvas) => point;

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
