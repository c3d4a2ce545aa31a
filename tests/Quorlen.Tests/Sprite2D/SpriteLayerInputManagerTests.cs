/*
 * Plays pointer input into SpriteLayerInputManager in a headless scene and checks which events and
 * object messages come out, and in what order. Manager creates the component, subscribes lambdas
 * that write events as short strings to _events, and steps a frame, so it has to run before the
 * first press. Press, MoveTo and Release of the scene take one frame apiece, which gives the
 * strings their order. The message tests pass subscribe: false and read Ear.Heard instead.
 */
using Quorlen.Engine;
using Quorlen.Sprite2D;

namespace Quorlen.Tests.Sprite2D;

public sealed class SpriteLayerInputManagerTests : IDisposable
{
    private readonly SpriteScene _scene = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// The scene's disposal also sets the static InputUtil.isOnUI back to false, which the
    /// covered-scene case leaves true.
    /// </summary>
    public void Dispose() => _scene.Dispose();

    /// <summary>Hears the touch messages an object is sent.</summary>
    private sealed class Ear : MonoBehaviour
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Nothing here calls these handlers directly. They are reached as messages, so their names
        /// must match the ones the manager sends.
        /// </summary>
        private void OnDown(SpriteLayerInputManager.TouchEvent e) => Heard.Add("OnDown");
        private void OnMove(SpriteLayerInputManager.TouchEvent e) => Heard.Add("OnMove");
        private void OnUp(SpriteLayerInputManager.TouchEvent e) => Heard.Add("OnUp");
        private void OnClick(SpriteLayerInputManager.TouchEvent e) => Heard.Add("OnClick");
        private void OnClickNone(SpriteLayerInputManager.TouchEvent e) => Heard.Add("OnClickNone");
    }

    /// <summary>
    /// Empty space has no object and becomes "-", as in "move - 0.0".
    /// </summary>
    private static string Name(GameObject? go) => go is null ? "-" : go.name;

    private SpriteLayerInputManager Manager(bool subscribe = true)
    {
        SpriteLayerInputManager m = new GameObject("Input").AddComponent<SpriteLayerInputManager>();
        if (subscribe)
        {
            // Down and click name the pressed object, move and up the one under the pointer:
            // pressing A and releasing over B gives "down A" but "up B". The move distance is in
            // world units, so -0.5 to 0.5 reads 1.0.
            m.OnDown += e => _events.Add("down " + Name(e.pressObject));
            m.OnMove += e => _events.Add($"move {Name(e.pointerOnObject)} {e.detal.x:0.0}");
            m.OnUp += e => _events.Add("up " + Name(e.pointerOnObject));
            m.OnClick += e => _events.Add("click " + Name(e.pressObject));
            m.OnClickNone += _ => _events.Add("click none");
        }
        _scene.Step();
        return m;
    }

    /// <summary>
    /// Boxes are 0.4 wide, so A covers x from -0.7 to -0.3 and B from 0.3 to 0.7, both with y
    /// within 0.2 of zero. That keeps -0.4 on A and puts (0, 0.8) on empty space. A click comes
    /// before its up.
    /// </summary>
    public static TheoryData<string, Action<SpriteScene>, string[]> Touches => new()
    {
        {
            "a tap on A",
            s => { s.Press(-0.5f, 0f); s.Release(); },
            ["down A", "move A 0.0", "click A", "up A"]
        },
        {
            "a press on A moved a little on A",
            s => { s.Press(-0.5f, 0f); s.MoveTo(-0.4f, 0f); s.Release(); },
            ["down A", "move A 0.0", "move A 0.1", "click A", "up A"]
        },
        {
            "a press on A released over B",
            s => { s.Press(-0.5f, 0f); s.MoveTo(0.5f, 0f); s.Release(); },
            ["down A", "move A 0.0", "move B 1.0", "up B"]
        },
        {
            "a press on empty space",
            s => { s.Press(0f, 0.8f); s.Release(); },
            ["move - 0.0", "click none", "up -"]
        },
        {
            "a press on empty space released on A",
            s => { s.Press(0f, 0.8f); s.MoveTo(-0.5f, 0f); s.Release(); },
            ["move - 0.0", "move A -0.5", "up A"]
        },
        {
            "a press held half a second",
            s => { s.Press(-0.5f, 0f); s.Wait(0.5f); s.Release(); },
            ["down A", "move A 0.0", "up A"]
        },
        {
            "a long press on empty space",
            s => { s.Press(0f, 0.8f); s.Wait(0.5f); s.Release(); },
            ["move - 0.0", "up -"]
        },
        {
            "a tap while the scene is covered by a script",
            s => { InputUtil.isOnUI = true; s.Press(-0.5f, 0f); s.Release(); },
            []
        },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Touches_raise_their_events_in_order_with_the_click_rules(string what, Action<SpriteScene> play, string[] expected)
    {
        SpriteScene.Box("A", -0.5f, 0f);
        SpriteScene.Box("B", 0.5f, 0f);
        Manager();
        play(_scene);
        // A held pointer repeats the same move frame after frame, about 30 times in half a second.
        // Distinct keeps the first of each string, so the table needn't count frames.
        Assert.True(expected.SequenceEqual(_events.Distinct()), what + ": " + string.Join(", ", _events));
    }

    [Fact]
    public void A_click_must_end_near_its_press_when_told_to()
    {
        // At size 1 the box spans -0.5 to 0.5, so both drags stay on A and only distance decides:
        // 0.4 is over the 0.2 allowed, 0.1 is under it.
        SpriteScene.Box("A", 0f, 0f, size: 1f);
        SpriteLayerInputManager m = Manager();
        m.clickMoveValid = 0.2f;
        _scene.Press(-0.2f, 0f);
        _scene.MoveTo(0.2f, 0f);
        _scene.Release();
        Assert.DoesNotContain("click A", _events);
        _events.Clear();
        _scene.Press(0f, 0f);
        _scene.MoveTo(0.1f, 0f);
        _scene.Release();
        Assert.Contains("click A", _events);
    }

    [Fact]
    public void While_two_fingers_are_down_nothing_happens_and_the_touch_resumes_with_one()
    {
        SpriteScene.Box("A", -0.5f, 0f);
        Manager();
        _scene.Press(-0.5f, 0f);
        // Finger steps no frame itself, so the second touch is first seen in the MoveTo below.
        _scene.Finger(1, true, 0.8f, 0.8f);
        _scene.MoveTo(-0.4f, 0f);
        _scene.MoveTo(-0.3f, 0f);
        Assert.Equal(["down A", "move A 0.0"], _events);

        // The lifted finger still counts in the frame it ends.
        _scene.Finger(1, false);
        _scene.Step();
        _scene.MoveTo(-0.3f, 0f);
        // From the press at -0.5 to -0.3 is 0.2: the touch went on from where it was, without a
        // new down.
        Assert.Equal("move A 0.2", _events[^1]);
    }

    [Fact]
    public void Messages_go_to_the_object_under_the_pointer_and_the_pressed_one()
    {
        Ear a = SpriteScene.Box("A", -0.5f, 0f).gameObject.AddComponent<Ear>();
        Ear b = SpriteScene.Box("B", 0.5f, 0f).gameObject.AddComponent<Ear>();
        Manager(subscribe: false);
        _scene.Press(-0.5f, 0f);
        _scene.MoveTo(0.5f, 0f);
        _scene.Release();

        // A hears the move over B and the up because it was pressed. B gets no OnDown, and neither
        // hears OnClick, since the release was over another object.
        Assert.Equal(["OnDown", "OnMove", "OnMove", "OnUp"], a.Heard);
        Assert.Equal(["OnMove", "OnUp"], b.Heard);
    }

    [Fact]
    public void A_press_on_empty_space_reaches_no_object_unless_a_receiver_is_set()
    {
        Ear a = SpriteScene.Box("A", -0.5f, 0f).gameObject.AddComponent<Ear>();
        SpriteLayerInputManager m = Manager(subscribe: false);
        _scene.Press(0f, 0.8f);
        _scene.Release();
        Assert.Empty(a.Heard);

        Ear receiver = new GameObject("Receiver").AddComponent<Ear>();
        m.messageReceiver = receiver.gameObject;
        _scene.Press(0f, 0.8f);
        _scene.Release();
        _scene.Press(-0.5f, 0f);
        _scene.Release();
        // The first three messages come from the empty press, the other four from the tap on A.
        // A's own list stays empty, so a set receiver replaces the touched object.
        Assert.Equal(["OnMove", "OnClickNone", "OnUp", "OnDown", "OnMove", "OnClick", "OnUp"], receiver.Heard);
        Assert.Empty(a.Heard);
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_touch_still_ends()
    {
        SpriteScene.Box("A", -0.5f, 0f);
        SpriteLayerInputManager m = Manager();
        m.OnClick += _ => throw new InvalidOperationException("script error");
        _scene.Press(-0.5f, 0f);
        _scene.Release();

        // The up follows the click within the same release, so seeing it shows that the exception
        // did not cut the sequence short.
        Assert.Contains("up A", _events);
        Assert.False(m.isTouchDown);
        Assert.Contains(_scene.Log.Of(LogType.Exception), t => t.Contains("script error", StringComparison.Ordinal));
    }
}
