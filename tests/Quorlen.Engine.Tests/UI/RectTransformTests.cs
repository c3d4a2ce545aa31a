/*
 * Checks the arithmetic that ties a RectTransform's anchors, pivot, sizeDelta and anchoredPosition
 * to its rectangle and local position, with no canvas involved. Rect makes the objects and
 * AssertNear compares points. The host is never stepped, so the values must be up to date as soon
 * as a property is set. Through a resized parent, a new parent or a copied tree, the anchored
 * position is what stays, and the local position is worked out again from it.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.UI;

public sealed class RectTransformTests
{
    private static RectTransform Rect(string name, Transform? parent)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        if (parent is not null)
        {
            // With false the child keeps its local layout values instead of its world pose, so the
            // expected numbers follow from the properties alone.
            rt.SetParent(parent, false);
        }
        return rt;
    }

    // A 400 x 300 parent with its pivot at the centre, at the world origin; the child's world
    // rectangle follows from its anchors, pivot, size delta and anchored position.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 10f, 20f, -190f, -130f, -90f, -80f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100f, 50f, -10f, -20f, 90f, 80f, 190f, 130f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, -190f, -130f, 190f, 130f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 60f, 0f, 0f, -200f, 90f, 200f, 150f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f, 0f, 1f, 40f, 40f, 5f, 0f, -95f, -40f, -55f, 0f)]
    public void Child_rectangle_follows_anchors_pivot_size_and_position(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY,
        float x0, float y0, float x1, float y1)
    {
        using var host = new TestHost();
        RectTransform parent = Rect("Parent", null);
        parent.sizeDelta = new Vector2(400f, 300f);
        RectTransform child = Rect("Child", parent);
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(pivotX, pivotY);
        // The size is the span of the anchors plus sizeDelta: stretched over 400 x 300, (-20, -40)
        // gives 380 x 260. In the last row the anchor lies at x = -200 + 0.25 x 400 = -100 and the
        // position adds 5, so with the pivot on the left edge the rectangle runs from -95 to -55.
        child.sizeDelta = new Vector2(sizeX, sizeY);
        child.anchoredPosition = new Vector2(posX, posY);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, which together fix a rectangle
        // that is not turned.
        AssertNear(new Vector2(x0, y0), corners[0]);
        AssertNear(new Vector2(x1, y1), corners[2]);
    }

    [Fact]
    public void Grandchild_stretched_in_a_stretched_child_tracks_the_parent_when_it_resizes()
    {
        using var host = new TestHost();
        RectTransform parent = Rect("Parent", null);
        parent.sizeDelta = new Vector2(400f, 300f);
        RectTransform child = Rect("Child", parent);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        // Offsets run from the anchors to the rectangle's corners, so this pair leaves a margin of
        // 10 on all four sides.
        child.offsetMin = new Vector2(10f, 10f);
        child.offsetMax = new Vector2(-10f, -10f);
        RectTransform corner = Rect("Corner", child);
        corner.anchorMin = corner.anchorMax = new Vector2(1f, 1f);
        corner.pivot = new Vector2(1f, 1f);
        corner.sizeDelta = new Vector2(20f, 20f);
        RectTransform fill = Rect("Fill", child);
        fill.anchorMin = new Vector2(0f, 0f);
        fill.anchorMax = new Vector2(0.5f, 1f);
        fill.sizeDelta = Vector2.zero;

        // The parent alone is changed, and its descendants must follow: the child becomes 600 - 20
        // by 200 - 20.
        parent.sizeDelta = new Vector2(600f, 200f);

        Assert.Equal(new Vector2(580f, 180f), child.rect.size);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        // The child now reaches from (-290, -90) to (290, 90), and the corner's pivot sits on its
        // upper right point.
        AssertNear(new Vector2(290f, 90f), corners[2]);
        Assert.Equal(Vector2.zero, corner.anchoredPosition);
        fill.GetWorldCorners(corners);
        AssertNear(new Vector2(-290f, -90f), corners[0]);
        // The right anchor at 0.5 puts the fill's right edge in the middle of the child, at x = 0.
        AssertNear(new Vector2(0f, 90f), corners[2]);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_and_reparenting_keeps_it()
    {
        using var host = new TestHost();
        RectTransform a = Rect("A", null);
        a.sizeDelta = new Vector2(200f, 200f);
        RectTransform b = Rect("B", null);
        b.sizeDelta = new Vector2(400f, 100f);
        RectTransform child = Rect("Child", a);
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.anchoredPosition = new Vector2(30f, -30f);

        child.localPosition = new Vector3(-50f, 60f, 5f);
        // The anchor is A's top left, (-100, 100) from its pivot, so the local point (-50, 60)
        // lies (50, -40) away from it.
        Assert.Equal(new Vector2(50f, -40f), child.anchoredPosition);

        child.SetParent(b, false);
        Assert.Equal(new Vector2(50f, -40f), child.anchoredPosition);
        // B's top left is (-200, 50), and the same offset from there gives (-150, 10). Depth has
        // no anchor, so z is carried over as it was.
        AssertNear(new Vector2(-150f, 10f), child.localPosition);
        Assert.Equal(5f, child.localPosition.z);
    }

    [Fact]
    public void A_copy_placed_under_another_parent_keeps_the_anchored_positions_of_its_tree()
    {
        using var host = new TestHost();
        RectTransform parent = Rect("Parent", null);
        parent.sizeDelta = new Vector2(400f, 300f);
        RectTransform cell = Rect("Cell", null);
        cell.anchorMin = cell.anchorMax = new Vector2(0f, 1f);
        cell.anchoredPosition = new Vector2(10f, -20f);
        RectTransform badge = Rect("Badge", cell);
        badge.anchorMin = badge.anchorMax = new Vector2(1f, 1f);
        badge.anchoredPosition = new Vector2(-5f, -5f);

        var copy = (RectTransform)EngineObject.Instantiate(cell.gameObject, parent).transform;

        Assert.Equal(new Vector2(10f, -20f), copy.anchoredPosition);
        // The copy hangs from the parent's top left, (-200, 150), plus (10, -20).
        AssertNear(new Vector2(-190f, 130f), copy.localPosition);
        var copiedBadge = (RectTransform)copy.GetChild(0);
        Assert.Equal(new Vector2(-5f, -5f), copiedBadge.anchoredPosition);
        // The cell keeps its default size of 100 x 100, so its top right is (50, 50) and the badge
        // sits 5 in from both edges.
        AssertNear(new Vector2(45f, 45f), copiedBadge.localPosition);
    }

    /// <summary>
    /// Compares x and y to within a thousandth, to allow for float rounding, and ignores z. A NaN
    /// fails, because its comparison is false.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
