namespace Quorlen.Engine.Raylib;

/// <summary>
/// Where the window reports what the mouse and keyboard do. Positions are screen pixels of the
/// design resolution with the origin at the bottom left; the window reports changes.
/// </summary>
internal interface IInputSink
{
    void MoveMouse(Vector2 screenPosition);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    void SetMouseButton(int button, bool pressed);

    void Scroll(Vector2 delta);

    /// <summary>A key by the engine's key number.</summary>
    void SetKey(int code, bool pressed);

    void SetFocus(bool focused);
}
