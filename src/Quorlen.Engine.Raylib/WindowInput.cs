using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Reads the mouse and keyboard once a frame and reports what changed, the mouse in design pixels
/// after undoing the letterbox. Reporting changes only lets an input script drive the app in a
/// window while the real mouse rests. While the app's input is held back (an alert is open) every
/// button and key reads as up, so nothing stays pressed underneath.
/// </summary>
internal sealed class WindowInput
{
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly bool[] _buttons = new bool[s_buttons.Length];
    private readonly bool[] _keys = new bool[KeyMap.All.Count];
    private Vector2? _mouse;
    private bool? _focus;

    public void Poll(IInputSink sink, Letterbox box, bool heldBack)
    {
        bool focus = Rl.IsWindowFocused();
        if (_focus != focus)
        {
            sink.SetFocus(focus);
            _focus = focus;
        }
        System.Numerics.Vector2 m = Rl.GetMousePosition();
        Vector2 screen = ToScreen(box, m.X, m.Y);
        if (_mouse != screen)
        {
            sink.MoveMouse(screen);
            _mouse = screen;
        }
        for (int b = 0; b < s_buttons.Length; b++)
        {
            bool down = !heldBack && Rl.IsMouseButtonDown(s_buttons[b]);
            if (_buttons[b] != down)
            {
                sink.SetMouseButton(b, down);
                _buttons[b] = down;
            }
        }
        System.Numerics.Vector2 wheel = Rl.GetMouseWheelMoveV();
        if (!heldBack && (wheel.X != 0f || wheel.Y != 0f))
        {
            sink.Scroll(new Vector2(wheel.X, wheel.Y));
        }
        for (int i = 0; i < KeyMap.All.Count; i++)
        {
            (KeyboardKey key, int code) = KeyMap.All[i];
            bool down = !heldBack && Rl.IsKeyDown(key);
            if (_keys[i] != down)
            {
                sink.SetKey(code, down);
                _keys[i] = down;
            }
        }
    }

    /// <summary>A window point (y down) as a screen point of the design resolution (origin bottom left, y up).</summary>
    internal static Vector2 ToScreen(Letterbox box, float windowX, float windowY)
    {
        Vector2 d = box.ToDesign(windowX, windowY);
        return new Vector2(d.x, box.DesignHeight - d.y);
    }
}
