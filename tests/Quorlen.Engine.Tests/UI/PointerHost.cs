/*
 * Turns mouse actions into frames: an action writes the mouse state to the input feed and then
 * steps the host once, so the engine has handled it when the call returns.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.UI;

/// <summary>A headless host whose mouse a test moves and presses, one frame per action.</summary>
internal abstract class PointerHost : IDisposable
{
    protected PointerHost(EngineHostOptions? options = null)
    {
        Host = new TestHost(options);
        Feed = InputFeed.Current;
    }

    public TestHost Host { get; }
    public InputFeed Feed { get; }

    public void Press(Vector2 p)
    {
        Feed.MoveMouse(p);
        Feed.SetMouseButton(0, true);
        Host.Step();
    }

    public void MoveTo(Vector2 p)
    {
        Feed.MoveMouse(p);
        Host.Step();
    }

    public void Release()
    {
        Feed.SetMouseButton(0, false);
        Host.Step();
    }

    /// <summary>
    /// Press and release take a frame each, so the button is seen down before it goes up.
    /// </summary>
    public void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    public void Dispose() => Host.Dispose();
}
