/*
 * Checks which graphics a screen point finds and in what order, topmost first. Some tests read the
 * full result list through Hits; others press and release on the interface and read the log of
 * PointerRecorder, which shows who finally got the touch. All of them stack elements around the
 * screen centre, so size, hierarchy and sorting order decide the outcome.
 */
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.Tests.UI;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.EventSystems;

public sealed class RaycastTests
{
    private static readonly Vector2 s_centre = new(270f, 480f);

    /// <summary>
    /// Returns the names in the order RaycastAll leaves them, so index 0 is the object on top. It
    /// needs a current event system, which the fixture must have set up before the call.
    /// </summary>
    private static List<string> Hits(Vector2 at)
    {
        var results = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = at }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_a_graphic_that_is_no_target_is_skipped()
    {
        using var ui = new UiFixture();
        ui.Image("Back", s_centre, new Vector2(200f, 200f));
        Image middle = ui.Image("Middle", s_centre, new Vector2(100f, 100f));
        ui.Image("Front", s_centre, new Vector2(50f, 50f)).raycastTarget = false;
        ui.Image("Child", s_centre, new Vector2(20f, 20f), middle.rectTransform);

        // From the centre the images reach 100, 50, 25 and 10 pixels. The centre is inside all
        // four, but Front is no target; 40 to the side leaves Middle and Back, (99, 99) is just
        // inside Back's corner, and 101 is past its edge. The child comes before its parent
        // because it is drawn over it.
        Assert.Equal(["Child", "Middle", "Back"], Hits(s_centre));
        Assert.Equal(["Middle", "Back"], Hits(s_centre + new Vector2(40f, 0f)));
        Assert.Equal(["Back"], Hits(s_centre + new Vector2(99f, 99f)));
        Assert.Empty(Hits(s_centre + new Vector2(101f, 0f)));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_hierarchy()
    {
        using var ui = new UiFixture();
        ui.Image("Low", s_centre, new Vector2(100f, 100f));
        var go = new GameObject("Popup", typeof(RectTransform));
        Canvas popup = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        ui.Image("High", s_centre, new Vector2(100f, 100f), popup.rectTransform);
        // Both images have the same place and size, so only the canvas orders differ: 5 against 3
        // puts Low on top, and raising the popup to 7 turns it round.
        ui.Canvas.sortingOrder = 5;
        popup.sortingOrder = 3;
        Assert.Equal("Low", Hits(s_centre)[0]);

        popup.sortingOrder = 7;
        Assert.Equal("High", Hits(s_centre)[0]);
    }

    [Theory]
    [InlineData(true, "Top")]
    [InlineData(false, "Bottom")]
    public void A_canvas_group_that_does_not_block_raycasts_lets_the_touch_through(bool blocks, string clicked)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        Image bottom = ui.Image("Bottom", s_centre, new Vector2(200f, 200f));
        bottom.gameObject.AddComponent<PointerRecorder>().Log = log;
        var panel = new GameObject("Panel", typeof(RectTransform));
        ((RectTransform)panel.transform).SetParent(ui.Root, false);
        // The panel has no graphic of its own. Its group acts on Top, the child below it: with
        // blocking off, Top is passed over and Bottom, lying underneath, gets the whole press.
        panel.AddComponent<CanvasGroup>().blocksRaycasts = blocks;
        Image top = ui.Image("Top", s_centre, new Vector2(100f, 100f), (RectTransform)panel.transform);
        top.gameObject.AddComponent<PointerRecorder>().Log = log;

        ui.Press(s_centre);
        ui.Release();

        Assert.Equal(["down:" + clicked, "up:" + clicked, "click:" + clicked], log);
    }

    [Fact]
    public void No_touch_reaches_the_interface_while_the_event_system_object_is_inactive()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.Image("Button", s_centre, new Vector2(100f, 100f)).gameObject.AddComponent<PointerRecorder>().Log = log;
        // The reference is taken while the object is still active and kept to switch it on again
        // later.
        GameObject es = GameObject.Find("EventSystem")!;

        es.SetActive(false);
        ui.Press(s_centre);
        ui.Release();
        Assert.Empty(log);

        es.SetActive(true);
        ui.Press(s_centre);
        ui.Release();
        // One set of events only: the touch made while the object was inactive is lost, not
        // delivered later.
        Assert.Equal(["down:Button", "up:Button", "click:Button"], log);
    }
}
