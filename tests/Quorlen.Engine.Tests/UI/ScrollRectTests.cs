/*
 * Drags a scroll view with the mouse and follows its content after the release, once as a fling
 * and once pulled past the top edge. Build sets up the view, and Drag presses and moves but leaves
 * the button down, so a test can read the pulled state before it calls Release. The content's
 * anchored y is 0 at the top and 1000 - 200 = 800 at the bottom.
 */
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    private static readonly Vector2 s_centre = new(270f, 480f);

    // A 200 x 200 view on a 200 x 1000 column whose top starts at the view's top.
    private static (ScrollRect Scroll, RectTransform Content) Build(UiFixture ui)
    {
        Image view = ui.Image("View", s_centre, new Vector2(200f, 200f));
        return ScrollColumn.Add(view, 1000f);
    }

    private static void Drag(UiFixture ui, float dy, int frames)
    {
        ui.Press(s_centre);
        for (int i = 1; i <= frames; i++)
        {
            // Moves in equal parts, one a frame, and ends exactly at dy: 150 in 5 frames is 30 a
            // frame.
            ui.MoveTo(s_centre + new Vector2(0f, dy * i / frames));
        }
    }

    [Fact]
    public void A_fling_glides_on_slows_down_and_comes_to_rest()
    {
        using var ui = new UiFixture();
        (ScrollRect scroll, RectTransform content) = Build(ui);
        Drag(ui, 150f, 5);
        ui.Release();
        float atRelease = content.anchoredPosition.y;
        Assert.True(scroll.velocity.y > 100f, $"velocity at release {scroll.velocity.y}");

        ui.Host.RunUntil(() => scroll.velocity == Vector2.zero, 10f);
        float rest = content.anchoredPosition.y;
        // Further frames show that the content stays at rest, and that the velocity was not zero
        // just for a moment.
        ui.Host.RunFrames(30);

        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.True(rest > atRelease + 20f, $"glided from {atRelease} to {rest}");
        Assert.Equal(rest, content.anchoredPosition.y);
        Assert.InRange(rest, 0f, 800f);
    }

    [Fact]
    public void Pulled_past_its_edge_the_content_stretches_less_than_the_finger_and_springs_back()
    {
        using var ui = new UiFixture();
        (ScrollRect scroll, RectTransform content) = Build(ui);
        Drag(ui, -120f, 6);
        float pulled = content.anchoredPosition.y;
        // Pulling down from the top makes y negative, and of the finger's 120 the content may
        // follow less than 110.
        Assert.InRange(pulled, -109.99f, -1f);

        ui.Release();
        ui.Host.RunFrames(60);

        // Within a twentieth of a unit of the edge after one second.
        Assert.InRange(content.anchoredPosition.y, -0.05f, 0.05f);
        Assert.Equal(Vector2.zero, scroll.velocity);
        // A normalized position of 1 is the top of the column.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }
}
