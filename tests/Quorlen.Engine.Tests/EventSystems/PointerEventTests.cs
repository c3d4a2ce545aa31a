/*
 * Checks how presses, releases, clicks and drags turn into events on interface elements. Each test
 * places images through a UiFixture, gives them recorders that share one list, and moves a
 * simulated finger with Press, MoveTo and Release. The shared list matters because the tests
 * compare the order of events across objects as well as their number.
 */
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tests.UI;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.EventSystems;

public sealed class PointerEventTests
{
    private static readonly Vector2 s_a = new(150f, 480f);
    private static readonly Vector2 s_b = new(390f, 480f);

    // Press on A, release at another place: a click only when that place is A again.
    [Theory]
    [InlineData(150f, 490f, new[] { "down:A", "up:A", "click:A" })]
    [InlineData(390f, 480f, new[] { "down:A", "up:A" })]
    [InlineData(270f, 900f, new[] { "down:A", "up:A" })]
    public void Click_needs_press_and_release_on_the_same_element(float releaseX, float releaseY, string[] expected)
    {
        using var ui = new UiFixture();
        ui.Host.Step();
        var log = new List<string>();
        ui.Image("A", s_a, new Vector2(100f, 100f)).gameObject.AddComponent<PointerRecorder>().Log = log;
        ui.Image("B", s_b, new Vector2(100f, 100f)).gameObject.AddComponent<PointerRecorder>().Log = log;
        // No drag handler: moving never cancels the press.
        ui.Press(s_a);
        ui.MoveTo(new Vector2(releaseX, releaseY));
        ui.Release();
        Assert.Equal(expected, log);
    }

    // The threshold is 10 pixels: a press moved by less only clicks; by 10 or more it also drags.
    [Theory]
    [InlineData(9f, new[] { "down:Item", "up:Item", "click:Item" })]
    [InlineData(10f, new[] { "down:Item", "begin:Item", "drag:Item", "up:Item", "click:Item", "end:Item" })]
    public void Dragging_begins_at_the_threshold(float distance, string[] expected)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Image("Item", s_a, new Vector2(200f, 200f)).gameObject.AddComponent<DragRecorder>().Log = log;

        ui.Press(s_a);
        // The factors 0.6 and 0.8 make a step of exactly the given length: 10 gives (6, 8).
        // Neither axis reaches 10 alone, so the straight-line distance must be what counts. The
        // item reaches 100 pixels from its centre, so the finger stays on it and the click still
        // comes after a drag.
        ui.MoveTo(s_a + new Vector2(distance * 0.6f, distance * 0.8f));
        ui.Release();

        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_press_of_the_child_button()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        Image list = ui.Image("List", s_a, new Vector2(200f, 200f));
        list.gameObject.AddComponent<DragRecorder>().Log = log;
        Button button = ui.Image("Item", s_a, new Vector2(100f, 50f), list.rectTransform).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Press(s_a);
        // 30 pixels is past the drag threshold. The button has no drag handler, so the drag goes
        // up to the list.
        ui.MoveTo(s_a + new Vector2(0f, 30f));
        ui.Release();

        Assert.Equal(0, clicks);
        Assert.Equal(["begin:List", "drag:List", "end:List"], log);
    }

    [Fact]
    public void A_second_finger_is_its_own_pointer_and_each_is_over_the_interface_by_its_id()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Image("A", s_a, new Vector2(100f, 100f)).gameObject.AddComponent<PointerRecorder>().Log = log;
        ui.Image("B", s_b, new Vector2(100f, 100f)).gameObject.AddComponent<PointerRecorder>().Log = log;

        ui.Press(s_a);
        ui.Feed.BeginTouch(1, s_b);
        ui.Host.Step();
        // The full name is needed because plain Input would bind to the namespace
        // Quorlen.Engine.Tests.Input.
        Assert.Equal(2, global::Quorlen.Engine.Input.touchCount);
        Assert.True(EventSystem.current!.IsPointerOverGameObject(0));
        Assert.True(EventSystem.current.IsPointerOverGameObject(1));
        ui.Feed.EndTouch(1);
        ui.Host.Step();
        ui.Release();

        // The second finger lifts first, and its release and click go to B without touching the
        // press that the first finger still holds on A.
        Assert.Equal(["down:A", "down:B", "up:B", "click:B", "up:A", "click:A"], log);
        Assert.False(EventSystem.current.IsPointerOverGameObject(1));
    }
}
