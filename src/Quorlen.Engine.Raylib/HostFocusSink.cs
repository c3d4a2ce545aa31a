namespace Quorlen.Engine.Raylib;

/// <summary>Input reports for a host that has no input feed: only focus changes reach it.</summary>
internal sealed class HostFocusSink(EngineHost host) : IInputSink
{
    public void MoveMouse(Vector2 screenPosition)
    {
    }

    public void SetMouseButton(int button, bool pressed)
    {
    }

    public void Scroll(Vector2 delta)
    {
    }

    public void SetKey(int code, bool pressed)
    {
    }

    public void SetFocus(bool focused) => host.SetFocus(focused);
}
