using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Tests.Colouring;

/// <summary>
/// A headless host with an event system named "EventSystem" and an overlay canvas of the 540 x 960
/// screen (a canvas unit is a pixel), whose mouse a test moves one frame at a time.
/// </summary>
internal class TouchHost : IDisposable
{
    public TouchHost(EngineHostOptions? options = null)
    {
        Host = new TestHost(options);
        Feed = InputFeed.Current;
        Dispatcher = new GameObject("EventSystem");
        Dispatcher.AddComponent<EventSystem>();
        Dispatcher.AddComponent<StandaloneInputModule>();
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    public TestHost Host { get; }
    public InputFeed Feed { get; }
    public GameObject Dispatcher { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.rectTransform;

    public const float Frame = 1f / 60f;

    public void Step(int frames = 1) => Host.RunFrames(frames, Frame);

    public void Wait(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds / Frame), Frame);

    public void Press(Vector2 p)
    {
        Feed.MoveMouse(p);
        Feed.SetMouseButton(0, true);
        Step();
    }

    public void MoveTo(Vector2 p)
    {
        Feed.MoveMouse(p);
        Step();
    }

    public void Release()
    {
        Feed.SetMouseButton(0, false);
        Step();
    }

    public void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps over <paramref name="seconds"/> and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds, bool release = true)
    {
        Press(from);
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / frames));
        }
        if (release)
        {
            Release();
        }
    }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas by default) centred at a screen point.</summary>
    public RectTransform Rect(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Root, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = size;
        rt.position = new Vector3(centre.x, centre.y, 0f);
        return rt;
    }

    public virtual void Dispose() => Host.Dispose();
}
