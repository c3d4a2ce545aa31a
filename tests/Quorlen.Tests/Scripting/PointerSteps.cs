using Quorlen.Engine;

namespace Quorlen.Tests.Scripting;

/// <summary>The mouse as the primary touch, one frame per step, in screen pixels from the bottom left.</summary>
internal static class PointerSteps
{
    public static void Press(this TestHost host, Vector2 at)
    {
        InputFeed.Current.MoveMouse(at);
        InputFeed.Current.SetMouseButton(0, true);
        host.Step();
    }

    public static void MoveTo(this TestHost host, Vector2 at)
    {
        InputFeed.Current.MoveMouse(at);
        host.Step();
    }

    public static void Release(this TestHost host)
    {
        InputFeed.Current.SetMouseButton(0, false);
        host.Step();
    }

    public static void Tap(this TestHost host, Vector2 at)
    {
        host.Press(at);
        host.Release();
    }
}
