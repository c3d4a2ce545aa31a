using Quorlen.Engine;
using Quorlen.Sprite2D;

namespace Quorlen.Tests.Sprite2D;

/// <summary>
/// A headless 2D scene for the kit: a main camera showing x and y from -1 to 1 on a 200 x 200
/// screen (100 pixels a unit), and the pointer driven in world points, one frame a call.
/// </summary>
public sealed class SpriteScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = 200, ScreenHeight = 200 });
    private readonly InputFeed _feed;

    public SpriteScene()
    {
        InputUtil.isOnUI = false;
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera = go.AddComponent<Camera>();
        Camera.orthographic = true;
        Camera.orthographicSize = 1f;
        _feed = InputFeed.For(_host.Host);
        Log = new LogCapture();
    }

    public Camera Camera { get; }
    public LogCapture Log { get; }
    public EngineHost Host => _host.Host;

    /// <summary>An object with a box collider of a size at a world point.</summary>
    public static BoxCollider2D Box(string name, float x, float y, float z = 0f, float size = 0.4f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, y, z);
        BoxCollider2D box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        return box;
    }

    /// <summary>As <see cref="Box"/> with a white sprite renderer on the object.</summary>
    public static SpriteRenderer SpriteBox(string name, float x, float y, float z = 0f, int layer = 0)
    {
        BoxCollider2D box = Box(name, x, y, z, layer: layer);
        SpriteRenderer r = box.gameObject.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f), 10f);
        return r;
    }

    public Vector2 Screen(float x, float y)
    {
        Vector3 s = Camera.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(s.x, s.y);
    }

    public void Press(float x, float y)
    {
        _feed.MoveMouse(Screen(x, y));
        _feed.SetMouseButton(0, true);
        Step();
    }

    public void MoveTo(float x, float y)
    {
        _feed.MoveMouse(Screen(x, y));
        Step();
    }

    public void Release()
    {
        _feed.SetMouseButton(0, false);
        Step();
    }

    public void Finger(int id, bool down, float x = 0f, float y = 0f)
    {
        if (down)
        {
            _feed.BeginTouch(id, Screen(x, y));
        }
        else
        {
            _feed.EndTouch(id);
        }
    }

    public void Focus(bool focused)
    {
        _feed.SetFocus(focused);
        Step();
    }

    public void Step(float dt = Frame) => _host.Step(dt);

    public void Wait(float seconds)
    {
        for (float t = 0f; t < seconds; t += Frame)
        {
            _host.Step(Frame);
        }
    }

    public void Dispose()
    {
        InputUtil.isOnUI = false;
        Log.Dispose();
        _host.Dispose();
    }
}
