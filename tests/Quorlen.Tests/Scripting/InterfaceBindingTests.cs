/*
 * Drives engine widgets from Lua and checks both directions of the binding: scripts create and
 * change objects, and engine events call back into Lua functions. Each test runs chunks in one
 * ScriptState beside a TestHost, which supplies taps, presses and frames. Values pass between
 * chunks as Lua globals, so whatever a later chunk or GetGlobal reads must not be declared local.
 */
using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>Scripts build interface widgets, listen to them with Lua functions, tween them and read input.</summary>
public sealed class InterfaceBindingTests : IDisposable
{
    // A 200 x 100 button centred at screen (270, 480) on an overlay canvas of screen pixels.
    private const string Widgets = """
        local UI = UnityEngine.UI
        local es = GameObject('EventSystem')
        es:AddComponent(typeof(UnityEngine.EventSystems.EventSystem))
        local canvasGo = GameObject('Canvas', typeof(UnityEngine.RectTransform))
        canvas = canvasGo:AddComponent(typeof(UnityEngine.Canvas))
        canvasGo:AddComponent(typeof(UnityEngine.EventSystems.GraphicRaycaster))
        local go = GameObject('Button', typeof(UnityEngine.RectTransform))
        rect = go.transform
        rect:SetParent(canvas.transform, false)
        rect.anchorMin = Vector2(0, 0)
        rect.anchorMax = Vector2(0, 0)
        rect.sizeDelta = Vector2(200, 100)
        rect.anchoredPosition = Vector2(270, 480)
        image = go:AddComponent(typeof(UI.Image))
        image.type = UI.Image.Type.Filled
        button = go:AddComponent(typeof(UI.Button))
        clicks = 0
        function onClick() clicks = clicks + 1 end
        button.onClick:AddListener(onClick)
        """;

    private readonly TestHost _host = new();
    /// <summary>
    /// Not readonly, because CloseState swaps in a new state halfway through a test.
    /// </summary>
    private ScriptState _lua = new();

    public InterfaceBindingTests() =>
        Run("GameObject, Vector2, Vector3 = UnityEngine.GameObject, UnityEngine.Vector2, UnityEngine.Vector3");

    public void Dispose()
    {
        // The state goes first, while the engine objects its scripts hold still have their host.
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The leading '=' tells Lua to use the rest, test, as the chunk's name in messages.
    /// </summary>
    private object?[] Run(string chunk) => _lua.DoString(chunk, "=test");

    private void Tap(Vector2 at) => _host.Tap(at);

    [Fact]
    public void Button_clicks_call_the_listener_until_it_is_removed()
    {
        Run(Widgets);
        // The button spans x 170 to 370 and y 430 to 530, so this tap hits it and the one at (20,
        // 20) misses; one click is counted.
        Tap(new Vector2(270, 480));
        Tap(new Vector2(20, 20));
        Assert.Equal(1L, _lua.GetGlobal("clicks"));
        // Removal works because onClick is a global holding the very function value that was
        // added; an equal-looking new function would be a different listener.
        Run("button.onClick:RemoveListener(onClick)");
        Tap(new Vector2(270, 480));
        Assert.Equal(1L, _lua.GetGlobal("clicks"));
        // An enum value reaches the host as its number, here 3 for Filled.
        Assert.Equal(3L, Run("return image.type")[0]);
    }

    [Fact]
    public void Listeners_of_a_closed_state_are_inert_and_hold_nothing_of_it()
    {
        Run(Widgets);
        // The button and its listener outlive the state. Only a weak reference is kept here, so
        // IsAlive can turn false once nothing else, the listener included, holds the old state.
        WeakReference state = CloseState();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var log = new LogCapture();
        Tap(new Vector2(270, 480));
        Assert.Empty(log.Of(LogType.Exception));
        Assert.False(state.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no temporary reference to the old state lingers in the caller's
    /// frame, which would keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference CloseState()
    {
        var weak = new WeakReference(_lua);
        _lua.Dispose();
        // Overwriting the field drops the last reference this class has to the old state, and
        // gives Dispose a live one to close.
        _lua = new ScriptState();
        return weak;
    }

    [Fact]
    public void Value_events_pass_their_argument_to_the_lua_function()
    {
        // The chunk returns right after setting the value, so seen is 0.25 only if the event calls
        // the function within the assignment.
        object?[] r = Run("""
            local go = GameObject('Slider', typeof(UnityEngine.RectTransform))
            local slider = go:AddComponent(typeof(UnityEngine.UI.Slider))
            local seen
            slider.onValueChanged:AddListener(function(v) seen = v end)
            slider.value = 0.25
            return seen
            """);
        Assert.Equal(0.25, (double)r[0]!, 5);
    }

    [Fact]
    public void Interface_tweens_run_and_call_on_complete()
    {
        Run(Widgets + """
            done = 0
            rect:DOAnchorPosX(400, 0.5):SetEase(DG.Tweening.Ease.OutQuad):OnComplete(function() done = done + 1 end)
            image:DOFade(0, 0.2)
            """);
        // 40 frames of 1/30 s make about 1.33 s, well past both tweens (0.5 s and 0.2 s). A count
        // of exactly 1 shows that the frames after the end do not call OnComplete again.
        _host.RunFrames(40, 1f / 30f);
        Assert.Equal(1L, _lua.GetGlobal("done"));
        Assert.Equal(new object?[] { 400.0, 0.0 }, Run("return rect.anchoredPosition.x, image.color.a"));
    }

    [Fact]
    public void Input_physics_and_scene_drawing_are_reachable()
    {
        // The 2 x 2 box centred at (10, 0) covers x 9 to 11 and y -1 to 1, so the query at (10.5,
        // 0.5) finds it and the one at the origin finds nothing.
        Run("""
            local go = GameObject('Box')
            go:AddComponent(typeof(UnityEngine.BoxCollider2D)).size = Vector2(2, 2)
            go.transform.position = Vector3(10, 0, 0)
            local sr = go:AddComponent(typeof(UnityEngine.SpriteRenderer))
            Tz_ScriptFramework.Util.Enable(sr, false)
            renderer = sr
            """);
        // The button is held, not tapped, so GetMouseButton(0) is still true when the next chunk
        // asks.
        _host.Press(new Vector2(5, 6));
        object?[] r = Run("""
            local Physics2D = UnityEngine.Physics2D
            local hit = Physics2D.OverlapPoint(Vector2(10.5, 0.5))
            return UnityEngine.Input.GetMouseButton(0), UnityEngine.Input.mousePosition.y,
                hit and hit.gameObject.name, Physics2D.OverlapPoint(Vector2(0, 0)) == nil,
                UnityEngine.Input.GetKey(UnityEngine.KeyCode.Space), Tz_ScriptFramework.Util.GetDefaultFont().name
            """);
        Assert.Equal(new object?[] { true, 6.0, "Box", true, false, "Arial" }, r);
        Assert.Equal(false, Run("return renderer.enabled")[0]);
    }
}
