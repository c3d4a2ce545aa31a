using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quorlen.Engine.Raylib;

/// <summary>
/// Reads the mouse and keyboard once a frame and reports them, the mouse in design pixels after
/// undoing the letterbox. While the app's input is held back (an alert is open) every button and
/// key reads as up, so nothing stays pressed underneath.
/// </summary>
internal sealed class WindowInput
{
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private Vector2? _mouse;

    public void Poll(IInputSink sink, Letterbox box, bool heldBack)
    {
        sink.SetFocus(Rl.IsWindowFocused());
        System.Numerics.Vector2 m = Rl.GetMousePosition();
        Vector2 screen = ToScreen(box, m.X, m.Y);
        if (_mouse != screen)
        {
            sink.MoveMouse(screen);
            _mouse = screen;
        }
        for (int b = 0; b < s_buttons.Length; b++)
        {
            sink.SetMouseButton(b, !heldBack && Rl.IsMouseButtonDown(s_buttons[b]));
        }
        System.Numerics.Vector2 wheel = Rl.GetMouseWheelMoveV();
        if (!heldBack && (wheel.X != 0f || wheel.Y != 0f))
        {
            sink.Scroll(new Vector2(wheel.X, wheel.Y));
        }
        foreach ((KeyboardKey key, int code) in KeyMap.All)
        {
            sink.SetKey(code, !heldBack && Rl.IsKeyDown(key));
        }
    }

    /// <summary>A window point (y down) as a screen point of the design resolution (origin bottom left, y up).</summary>
    internal static Vector2 ToScreen(Letterbox box, float windowX, float windowY)
    {
        Vector2 d = box.ToDesign(windowX, windowY);
        return new Vector2(d.x, box.DesignHeight - d.y);
    }
}
