/*
 * Each setter reads the whole vector, replaces one component and assigns the vector back to the
 * property. The Transform setters build the new value through With, the RectTransform ones through
 * a new Vector2 whose kept component is read through Required.
 */
using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>Setters of one axis of a transform's position, scale or an interface element's place and size; the other axes stay.</summary>
public static class TransformExtension
{
    /// <summary>
    /// The axis index is 0 for x, 1 for y and 2 for z: x = 5 on a position of (1, 2, 3) assigns (5,
    /// 2, 3).
    /// </summary>
    public static void SetPosX(this Transform t, float x) => t.position = With(t.position, 0, x);
    public static void SetPosY(this Transform t, float y) => t.position = With(t.position, 1, y);
    public static void SetPosZ(this Transform t, float z) => t.position = With(t.position, 2, z);

    public static void SetLocalPosX(this Transform t, float x) => t.localPosition = With(t.localPosition, 0, x);
    public static void SetLocalPosY(this Transform t, float y) => t.localPosition = With(t.localPosition, 1, y);
    public static void SetLocalPosZ(this Transform t, float z) => t.localPosition = With(t.localPosition, 2, z);

    /// <summary>
    /// The right side is evaluated before the property is set, so a null t fails in Required with
    /// ArgumentNullException.
    /// </summary>
    public static void SetAnchoredPosX(this RectTransform t, float x) => t.anchoredPosition = new Vector2(x, Required(t).anchoredPosition.y);
    public static void SetAnchoredPosY(this RectTransform t, float y) => t.anchoredPosition = new Vector2(Required(t).anchoredPosition.x, y);

    public static void SetWidth(this RectTransform t, float width) => t.sizeDelta = new Vector2(width, Required(t).sizeDelta.y);
    public static void SetHeight(this RectTransform t, float height) => t.sizeDelta = new Vector2(Required(t).sizeDelta.x, height);

    public static void SetLocalScaleX(this Transform t, float x) => t.localScale = With(t.localScale, 0, x);
    public static void SetLocalScaleY(this Transform t, float y) => t.localScale = With(t.localScale, 1, y);
    public static void SetLocalScaleZ(this Transform t, float z) => t.localScale = With(t.localScale, 2, z);

    /// <summary>
    /// Changes only its own copy of the vector, so the caller must assign the result back for the
    /// transform to change.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }

    private static RectTransform Required(RectTransform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t;
    }
}
