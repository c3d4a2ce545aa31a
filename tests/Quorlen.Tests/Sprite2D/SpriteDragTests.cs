/*
 * Checks SpriteDrag through simulated presses, moves and releases: when a drag may begin, how the
 * target follows the pointer, what lift it gets, how it returns, and which colliders hear a hover
 * or drop. Piece builds the dragged object and logs its actions in _events; Grab and DragTo play
 * the pointer, with frames run in between. Ear records the messages sent to an object, for the
 * drop tests. The target eases towards the pointer, so tests that need it to arrive use 80 moves.
 */
using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;
using Quorlen.Sprite2D;

namespace Quorlen.Tests.Sprite2D;

public sealed class SpriteDragTests : IDisposable
{
    private readonly SpriteScene _scene = new();
    private readonly List<string> _events = [];

    public void Dispose() => _scene.Dispose();

    /// <summary>Records every message it hears, with what came along.</summary>
    private sealed class Ear : MonoBehaviour
    {
        /// <summary>
        /// Holds the messages in arrival order, so a test can ask for the last one or clear it
        /// between two drops.
        /// </summary>
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Nothing here calls these three handlers; they are reached by message name, so their
        /// names and parameters must match what the drag sends.
        /// </summary>
        private void OnDrop(object arg) => Heard.Add("OnDrop " + Describe(arg));
        private void OnHover(object arg) => Heard.Add("OnHover " + Describe(arg));
        private void OnHoverOut() => Heard.Add("OnHoverOut");

        /// <summary>
        /// A target is sent the dragged game object and the piece is sent an array of colliders;
        /// the array becomes, for instance, [hole0 hole1 hole2], which lets tests check its order
        /// too.
        /// </summary>
        private static string Describe(object arg) => arg switch
        {
            GameObject go => go.name,
            Collider2D[] all => "[" + string.Join(" ", all.Select(c => c.name)) + "]",
            _ => arg?.ToString() ?? "null",
        };
    }

    private SpriteDrag Piece(float x = 0f, float y = 0f, Action<SpriteDrag>? configure = null)
    {
        SpriteRenderer r = SpriteScene.SpriteBox("piece", x, y);
        SpriteDrag drag = r.gameObject.AddComponent<SpriteDrag>();
        // Runs before the first frame, so the component starts with these settings in place.
        // Layers and sorting orders that tests set on the returned piece come after that frame but
        // before the press.
        configure?.Invoke(drag);
        drag.OnBeginDragAction += _ => _events.Add("begin");
        drag.OnDragAction += _ => _events.Add("drag");
        drag.OnEndDragAction += _ => _events.Add("end");
        drag.OnTweenStartAction += _ => _events.Add("tween start");
        drag.OnTweenBackAction += _ => _events.Add("tween back");
        _scene.Step();
        return drag;
    }

    // A press and one still frame: the drag begins there, taking the grab offset.
    private void Grab(float x, float y)
    {
        _scene.Press(x, y);
        _scene.Step();
    }

    /// <summary>
    /// Repeats one target point rather than spreading the way over the frames, because each move
    /// runs a frame and the drag's easing covers the distance. Five frames leave the piece on its
    /// way.
    /// </summary>
    private void DragTo(float x, float y, int frames = 5)
    {
        for (int i = 0; i < frames; i++)
        {
            _scene.MoveTo(x, y);
        }
    }

    /// <summary>
    /// The piece sits at z 0, so a cover at -1 is in front of it and a floor at 1 behind. The mask
    /// ~1 clears bit 0, the layer the piece is on. The last column says whether the press should
    /// start a drag.
    /// </summary>
    public static TheoryData<string, Action<SpriteDrag>, bool> PressCases => new()
    {
        { "own collider on top", _ => { }, true },
        { "under another collider", _ => SpriteScene.Box("cover", 0f, 0f, z: -1f), false },
        { "under another collider, top ignored", d => { SpriteScene.Box("cover", 0f, 0f, z: -1f); d.dragIgnoreTop = false; }, true },
        { "another collider behind", _ => SpriteScene.Box("floor", 0f, 0f, z: 1f), true },
        { "own layer left out of the mask", d => d.dragRayCastMask = ~1, false },
        { "the scene covered by a script", _ => InputUtil.isOnUI = true, false },
    };

    [Theory]
    [MemberData(nameof(PressCases))]
    public void A_press_starts_a_drag_only_on_the_objects_own_collider_by_the_top_rule(string what, Action<SpriteDrag> setUp, bool drags)
    {
        SpriteDrag drag = Piece(configure: setUp);
        _scene.Press(0.05f, 0.05f);
        _scene.Step();
        // One move is enough to tell: gripped at 0.05 the goal is 0.45, and the first step covers
        // 0.32 of that, to 0.144, which is past the 0.05 checked below.
        _scene.MoveTo(0.5f, 0.05f);

        Assert.True(drags == _events.Contains("begin"), what);
        Assert.True(drags == (drag.transform.position.x > 0.05f), what);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_press_over_an_interface_element_starts_nothing_while_checked(bool check, bool drags)
    {
        // The interface check needs a working event system and a raycaster on the canvas. The 80
        // by 80 image, in the canvas's middle, then lies over the press point and the piece.
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var button = new GameObject("Button", typeof(RectTransform));
        button.transform.SetParent(canvasGo.transform, false);
        button.AddComponent<Image>().rectTransform.sizeDelta = new Vector2(80f, 80f);
        SpriteDrag drag = Piece(configure: d => d.dragCheckUGUI = check);
        _scene.Step();

        Grab(0f, 0f);
        _scene.MoveTo(0.5f, 0f);

        Assert.Equal(drags, _events.Contains("begin"));
        Assert.Equal(drags, drag.transform.position.x > 0f);
    }

    [Fact]
    public void Two_fingers_down_raise_no_drag_events_at_all()
    {
        SpriteDrag drag = Piece();
        // The second finger is down before the press, so there is no moment with a single touch in
        // which a drag could begin.
        _scene.Finger(1, true, 0.8f, 0.8f);
        Grab(0f, 0f);
        DragTo(0.5f, 0.5f);
        _scene.Release();
        _scene.Finger(1, false);
        _scene.Step();

        Assert.Empty(_events);
        Assert.Equal(Vector3.zero, drag.transform.position);
    }

    [Fact]
    public void A_refused_drag_leaves_can_drag_false_until_the_next_begin_succeeds()
    {
        SpriteDrag drag = Piece();
        bool allow = false;
        int asked = 0;
        // The handler reads allow anew on each call, so the test can change the answer while the
        // press is still held.
        drag.DragValidCheckEvent += () =>
        {
            asked++;
            return allow;
        };
        _scene.Press(0f, 0f);
        DragTo(0.5f, 0f, 3);

        Assert.False(drag.canDrag);
        Assert.DoesNotContain("begin", _events);
        Assert.Equal(Vector3.zero, drag.transform.position);
        // A refusal does not end the press: the question is asked again on each of the three
        // moves. That is why the next move succeeds without a new press, and raises begin and drag
        // together.
        Assert.Equal(3, asked);

        allow = true;
        _scene.MoveTo(0.5f, 0f);
        Assert.True(drag.canDrag);
        Assert.True(drag.isDragging);
        Assert.Equal(["begin", "drag"], _events);
    }

    [Fact]
    public void The_target_eases_in_keeping_its_grab_offset_and_follows_fully_after_seventy_frames()
    {
        SpriteDrag drag = Piece();
        Grab(0.1f, 0f);
        _scene.MoveTo(0.6f, 0f);
        // The grab offset is -0.1, so the goal is 0.5; the first move covers 0.32 of the way.
        Assert.Equal(0.5f * 0.32f, drag.transform.position.x, 4);
        DragTo(0.6f, 0f, 80);
        Assert.Equal(0.5f, drag.transform.position.x, 4);

        // With the easing over, a single move reaches the goal at once: 0.9 less the grab offset
        // of 0.1 gives 0.8.
        _scene.MoveTo(0.9f, 0.2f);
        Assert.Equal(0.8f, drag.transform.position.x, 4);
        Assert.Equal(0.2f, drag.transform.position.y, 4);
    }

    [Fact]
    public void Origin_point_mode_puts_the_origin_on_the_finger_plus_the_offset()
    {
        SpriteDrag drag = Piece(configure: d =>
        {
            d.isDragOriginPoint = true;
            d.dragOffset = new Vector2(0f, 0.2f);
        });
        // Gripping at 0.1 would leave the target at 0.5 in the usual mode. Here that offset is
        // dropped, and the origin lands on the finger at 0.6, raised by 0.2.
        Grab(0.1f, 0f);
        DragTo(0.6f, 0f, 80);
        Assert.Equal(new Vector3(0.6f, 0.2f, 0f), drag.transform.position);
    }

    [Fact]
    public void A_drag_lifts_the_target_and_a_release_puts_the_lift_back()
    {
        // Sorting layers are shared by the whole process, so the finally block restores the single
        // default layer even when an assertion fails, or later tests would see the extra one.
        SortingLayer.SetLayers("Default", "Top");
        try
        {
            Lift();
        }
        finally
        {
            SortingLayer.SetLayers("Default");
        }
    }

    private void Lift()
    {
        SpriteDrag drag = Piece(configure: d =>
        {
            d.dragOffsetZ = -2f;
            d.dragChangeOrder = 10;
            d.dragSortLayerName = "Top";
            d.dragChangeScale = 1.5f;
        });
        SpriteRenderer r = drag.GetComponent<SpriteRenderer>()!;
        // Set before the drag begins, because the lift adds to the order found there: 3 plus 10
        // gives 13, and the release must come back to 3, not 0.
        r.sortingOrder = 3;
        Grab(0f, 0f);
        _scene.MoveTo(0f, 0f);
        // The scale changes over time, so it is compared after a wait, both here and after the
        // release.
        _scene.Wait(0.3f);

        Assert.Equal(-2f, drag.transform.position.z, 4);
        Assert.Equal((13, "Top"), (r.sortingOrder, r.sortingLayerName));
        Assert.Equal(1.5f, drag.transform.localScale.x, 3);

        _scene.Release();
        _scene.Wait(0.3f);
        Assert.Equal(0f, drag.transform.position.z, 4);
        Assert.Equal((3, "Default"), (r.sortingOrder, r.sortingLayerName));
        Assert.Equal(1f, drag.transform.localScale.x, 3);
        // The drag action repeats with each frame, so duplicates are removed before the order is
        // compared.
        Assert.Equal(["begin", "drag", "end"], _events.Distinct());
    }

    [Fact]
    public void Keep_with_auto_back_leaves_the_target_where_dropped_with_its_lift()
    {
        SpriteDrag drag = Piece(configure: d =>
        {
            d.releaseAutoBack = true;
            d.backEffect = DragBackEffect.Keep;
            d.dragOffsetZ = -1f;
            d.dragChangeOrder = 5;
        });
        Grab(0f, 0f);
        DragTo(0.5f, 0.5f, 80);
        _scene.Release();
        _scene.Wait(1f);

        // Keep cancels the return although auto back is on. The lift also stays, at z -1 and order
        // 5, whereas a plain release takes it off.
        Assert.Equal(new Vector3(0.5f, 0.5f, -1f), drag.transform.position);
        Assert.Equal(5, drag.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.DoesNotContain("tween start", _events);
        Assert.True(drag.enabled);
    }

    /// <summary>
    /// None still returns the piece when auto back is on. The last column covers position, scale,
    /// order and the re-enabled component; the tween back action follows a rule of its own, worked
    /// out in the test.
    /// </summary>
    public static TheoryData<DragBackEffect, bool, bool> BackCases => new()
    {
        // effect, object gone, back at the start (with "tween back")
        { DragBackEffect.None, false, true },
        { DragBackEffect.Immediately, false, true },
        { DragBackEffect.TweenPosition, false, true },
        { DragBackEffect.TweenScale, false, true },
        { DragBackEffect.ScaleDestroy, true, false },
        { DragBackEffect.FadeOutDestroy, true, false },
        { DragBackEffect.Destroy, true, false },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void Each_back_effect_ends_where_it_says(DragBackEffect effect, bool gone, bool back)
    {
        SpriteDrag drag = Piece(configure: d =>
        {
            d.releaseAutoBack = true;
            d.backEffect = effect;
            d.backDuring = 0.3f;
            d.dragOffsetZ = -1f;
            d.dragChangeOrder = 4;
        });
        // Held separately because three of the effects destroy the object, and the test then asks
        // this reference whether it is gone.
        GameObject piece = drag.gameObject;
        SpriteRenderer r = piece.GetComponent<SpriteRenderer>()!;
        Grab(0f, 0f);
        DragTo(0.6f, 0.2f, 80);
        _scene.Release();
        // While a tween back is running the component is disabled and refuses drags, so the piece
        // cannot be caught on its way. Both are restored once it has arrived.
        if (effect is DragBackEffect.TweenPosition or DragBackEffect.TweenScale)
        {
            Assert.False(drag.enabled);
            Assert.False(drag.canDrag);
        }
        // Twice the effect's duration, so a tween or fade has ended before the results are read.
        _scene.Wait(0.6f);

        Assert.Equal(gone, piece.IsDestroyed);
        Assert.Contains("tween start", _events);
        if (back)
        {
            Assert.Equal(Vector3.zero, piece.transform.position);
            Assert.Equal(Vector3.one, piece.transform.localScale);
            Assert.Equal(0, r.sortingOrder);
            Assert.True(drag.enabled && drag.canDrag);
        }
        // Of the three effects that destroy the object, ScaleDestroy alone reports its end through
        // the tween back action. None and Immediately return the piece without it.
        bool tweened = effect is DragBackEffect.TweenPosition or DragBackEffect.TweenScale or DragBackEffect.ScaleDestroy;
        Assert.Equal(tweened, _events.Contains("tween back"));
    }

    [Fact]
    public void Back_position_with_an_effect_runs_it_once_and_the_lift_comes_off_once()
    {
        SpriteDrag drag = Piece(configure: d => d.dragChangeOrder = 4);
        SpriteRenderer r = drag.GetComponent<SpriteRenderer>()!;
        Grab(0f, 0f);
        DragTo(0.6f, 0.2f, 80);
        _scene.Release();
        // No auto back is set, so the release itself already removes the order of 4 while the
        // piece stays where it was dropped.
        Assert.Equal(0, r.sortingOrder);

        // Called twice to show that the lift is not subtracted again: the order must stay at 0 and
        // not fall to -4. The effect passed in does not remain set afterwards.
        drag.BackPosition(DragBackEffect.Immediately);
        drag.BackPosition(DragBackEffect.Immediately);

        Assert.Equal(Vector3.zero, drag.transform.position);
        Assert.Equal(0, r.sortingOrder);
        Assert.Equal(DragBackEffect.None, drag.backEffect);
    }

    // Three targets under the drop point at different depths; the piece's own layer is not queried.
    private (SpriteDrag Drag, Ear Self, Ear[] Targets) DropScene(bool ignoreBottom)
    {
        var targets = new Ear[3];
        for (int i = 0; i < 3; i++)
        {
            // All three holes share one spot and differ in depth, so hole0 at z 0 is the nearest
            // and the found order can be told from the names.
            targets[i] = SpriteScene.Box("hole" + i, 0.6f, 0f, z: i, size: 0.5f).gameObject.AddComponent<Ear>();
        }
        SpriteDrag drag = Piece(configure: d =>
        {
            d.sendHoverEvent = true;
            d.dropIgnoreBottom = ignoreBottom;
            // Clears bit 8 alone. The piece moves to layer 8 below, so a drop does not find the
            // piece itself, while its drag mask is left as it was and it can still be picked up.
            d.dropRayCastMask = ~(1 << 8);
        });
        drag.gameObject.layer = 8;
        return (drag, drag.gameObject.AddComponent<Ear>(), targets);
    }

    [Fact]
    public void With_the_bottom_counted_three_colliders_each_hear_the_drop_then_the_piece_hears_all_three()
    {
        (_, Ear self, Ear[] targets) = DropScene(ignoreBottom: false);
        Grab(0f, 0f);
        DragTo(0.6f, 0f, 80);
        _scene.Release();

        // The two sides hear different things: each hole gets the piece, and the piece gets the
        // colliders as one array, nearest first.
        Assert.All(targets, t => Assert.Equal("OnDrop piece", t.Heard.Last()));
        Assert.Equal("OnDrop [hole0 hole1 hole2]", self.Heard.Last());
        Assert.Contains("OnHover [hole0 hole1 hole2]", self.Heard);
        Assert.Contains("OnHoverOut", self.Heard);
    }

    [Fact]
    public void With_the_bottom_ignored_only_the_nearest_hears_it_and_subscribers_replace_the_messages()
    {
        (SpriteDrag drag, Ear self, Ear[] targets) = DropScene(ignoreBottom: true);
        Grab(0f, 0f);
        DragTo(0.6f, 0f, 80);
        _scene.Release();
        Assert.Equal(["OnDrop piece"], targets[0].Heard.Where(h => h.StartsWith("OnDrop", StringComparison.Ordinal)));
        Assert.DoesNotContain(targets[1].Heard, h => h.StartsWith("OnDrop", StringComparison.Ordinal));

        var dropped = new List<Collider2D[]>();
        // With a subscriber present the piece no longer gets the OnDrop message. The subscriber is
        // handed all three colliders although the bottom is ignored; that setting narrows which
        // holes are told.
        drag.OnDropColliderAction += (_, found) => dropped.Add(found);
        self.Heard.Clear();
        // The holes lie over the dropped piece now; it is still picked up with the top not required.
        drag.dragIgnoreTop = false;
        Grab(0.6f, 0f);
        _scene.MoveTo(0.6f, 0f);
        _scene.Release();
        Assert.Equal(3, Assert.Single(dropped).Length);
        Assert.DoesNotContain(self.Heard, h => h.StartsWith("OnDrop", StringComparison.Ordinal));
    }

    /// <summary>
    /// The gap is the distance from the piece's centre to the hole's left edge at -0.1. A circle of
    /// radius 0.25 reaches over a gap of 0.2 but not 0.3, and a point needs a negative gap, which
    /// puts it inside the hole.
    /// </summary>
    [Theory]
    [InlineData(TriggerType.Point, 0.2f, false)]
    [InlineData(TriggerType.Circle, 0.2f, true)]
    [InlineData(TriggerType.Range, 0.2f, true)]
    [InlineData(TriggerType.Circle, 0.3f, false)]
    [InlineData(TriggerType.Point, -0.05f, true)]
    public void The_trigger_shape_decides_what_lies_under_it(TriggerType shape, float gap, bool found)
    {
        SpriteScene.Box("hole", 0f, 0f, size: 0.2f);
        SpriteDrag drag = Piece(x: -1f, configure: d =>
        {
            d.sendHoverEvent = true;
            d.triggerType = shape;
            d.triggerRadius = 0.25f;
            d.triggerRange = new Vector2(0.25f, 0.1f);
            d.dropRayCastMask = 1 << 0;
        });
        drag.gameObject.layer = 8;
        var hovered = new List<int>();
        drag.OnHoverColliderAction += (_, all) => hovered.Add(all.Length);
        // A hover out is recorded as 0, so the last entry tells the final state. Last throws on an
        // empty list, so the cases that find nothing also depend on this action having been
        // raised.
        drag.OnHoverColliderOutAction += _ => hovered.Add(0);
        Grab(-1f, 0f);
        DragTo(-0.1f - gap, 0f, 80);
        Assert.Equal(found, hovered.Last() == 1);
    }

    /// <summary>
    /// The pointer is not released here; losing focus alone has to raise the end action and take
    /// off the z lift, or the piece would stay raised in the background.
    /// </summary>
    [Fact]
    public void Losing_focus_during_a_drag_releases_it()
    {
        SpriteDrag drag = Piece(configure: d => d.dragOffsetZ = -1f);
        Grab(0f, 0f);
        DragTo(0.3f, 0f);
        _scene.Focus(false);

        Assert.Contains("end", _events);
        Assert.False(drag.isDragging);
        Assert.Equal(0f, drag.transform.position.z, 4);
    }

    [Fact]
    public void Setting_can_drag_false_ends_the_press_and_the_drag()
    {
        SpriteDrag drag = Piece();
        Grab(0f, 0f);
        DragTo(0.3f, 0f);
        Assert.True(drag.isDragging);

        // Unlike a refusal by the valid check, which is asked again on the next move, setting this
        // from outside ends the press itself. The moves below therefore change nothing, although
        // the pointer is still down.
        drag.canDrag = false;
        Assert.False(drag.isDragging);
        float x = drag.transform.position.x;
        DragTo(0.8f, 0f);
        Assert.Equal(x, drag.transform.position.x);
    }
}
