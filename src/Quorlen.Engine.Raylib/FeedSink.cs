/*
 * Passes mouse, key and focus reports straight to the given InputFeed and keeps no other state;
 * SetKey casts its integer, so callers must already use KeyCode's numbering.
 */
namespace Quorlen.Engine.Raylib;

/// <summary>Input reports handed to the engine's input feed.</summary>
internal sealed class FeedSink(InputFeed feed) : IInputSink
{
    public void MoveMouse(Vector2 screenPosition) => feed.MoveMouse(screenPosition);

    public void SetMouseButton(int button, bool pressed) => feed.SetMouseButton(button, pressed);

    public void Scroll(Vector2 delta) => feed.Scroll(delta);

    public void SetKey(int code, bool pressed) => feed.SetKey((KeyCode)code, pressed);

    public void SetFocus(bool focused) => feed.SetFocus(focused);
}
