using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// Plays an input script into a host's input feed, one step per frame at the Input stage, so the
/// same script drives a window run and a headless run. Every step is logged ("InputScript> ..."),
/// screenshots go through <see cref="ScreenCapture"/> unless another capture is given, and
/// <c>quit</c> asks the host to stop.
/// </summary>
public sealed class InputScriptPlayer : IDisposable
{
    private const string Prefix = "InputScript> ";

    private readonly EngineHost _host;
    private readonly InputScript _script;
    private readonly Action<string> _screenshot;
    private IDisposable? _source;
    private int _next;
    private double _startTime = double.NaN;
    private int _startFrame;
    private double _waitUntilTime;
    private int _waitUntilFrame;
    private readonly Queue<Action<InputFeed>> _pending = new();

    public InputScriptPlayer(EngineHost host, InputScript script, Action<string>? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(script);
        _host = host;
        _script = script;
        _screenshot = screenshot ?? ScreenCapture.CaptureScreenshot;
    }

    /// <summary>True once every command has run.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Starts playing from the next frame; the script's unreadable lines are logged first.</summary>
    public void Start()
    {
        foreach (string e in _script.Errors)
        {
            Debug.LogError(Prefix + "skipped " + e);
        }
        _source ??= InputFeed.For(_host).AddSource(Step);
    }

    /// <summary>The screen point of a design-resolution point (origin top left).</summary>
    public static Vector2 ToScreen(EngineHost host, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new Vector2(x * host.ScreenWidth / InputScript.DesignWidth, host.ScreenHeight - (y * host.ScreenHeight / InputScript.DesignHeight));
    }

    private double Now => _host.Clock.UnscaledTime;

    private void Step(InputFeed feed)
    {
        if (IsFinished)
        {
            return;
        }
        if (double.IsNaN(_startTime))
        {
            _startTime = Now;
            _startFrame = Time.frameCount;
        }
        // Steps of a multi-frame action (the release of a tap, the moves of a drag) come first.
        if (_pending.Count > 0)
        {
            _pending.Dequeue()(feed);
            return;
        }
        if (Now + 1e-6 < _waitUntilTime || Time.frameCount < _waitUntilFrame)
        {
            return;
        }
        while (_next < _script.Commands.Count)
        {
            InputScriptCommand c = _script.Commands[_next];
            if (c.AtSeconds >= 0f && Now - _startTime + 1e-6 < c.AtSeconds)
            {
                return;
            }
            if (c.AtFrame >= 0 && Time.frameCount - _startFrame < c.AtFrame)
            {
                return;
            }
            _next++;
            if (Run(c, feed))
            {
                // Input reached the feed: the next command waits for the next frame.
                return;
            }
            if (Now + 1e-6 < _waitUntilTime || Time.frameCount < _waitUntilFrame)
            {
                return;
            }
        }
        IsFinished = true;
        Debug.Log(Prefix + "finished");
    }

    // Runs one command; true when it fed input this frame.
    private bool Run(InputScriptCommand c, InputFeed feed)
    {
        float[] n = c.Numbers;
        switch (c.Action)
        {
            case "press":
                Log(c, $"press {Point(n[0], n[1])}");
                feed.MoveMouse(ToScreen(_host, n[0], n[1]));
                feed.SetMouseButton(0, true);
                return true;
            case "move":
                Log(c, $"move {Point(n[0], n[1])}");
                feed.MoveMouse(ToScreen(_host, n[0], n[1]));
                return true;
            case "release":
                Log(c, "release");
                feed.SetMouseButton(0, false);
                return true;
            case "tap":
                Log(c, $"tap {Point(n[0], n[1])}");
                feed.MoveMouse(ToScreen(_host, n[0], n[1]));
                feed.SetMouseButton(0, true);
                _pending.Enqueue(f => f.SetMouseButton(0, false));
                return true;
            case "drag":
                Drag(c, feed);
                return true;
            case "key":
                KeyCode key = KeyNames.Parse(c.Text);
                Log(c, $"key {key}");
                feed.SetKey(key, true);
                _pending.Enqueue(f => f.SetKey(key, false));
                return true;
            case "wait":
                Log(c, string.Create(CultureInfo.InvariantCulture, $"wait {n[0]:0.###} s"));
                _waitUntilTime = Now + n[0];
                return false;
            case "waitframes":
                Log(c, $"waitframes {(int)n[0]}");
                _waitUntilFrame = Time.frameCount + (int)n[0];
                return false;
            case "screenshot":
                Screenshot(c);
                return false;
            case "quit":
                Log(c, "quit");
                _host.RequestQuit();
                IsFinished = true;
                return true;
            default:
                return false;
        }
    }

    // Press, moves spread over the duration at one per frame (at least 8), release.
    private void Drag(InputScriptCommand c, InputFeed feed)
    {
        float[] n = c.Numbers;
        float seconds = n.Length > 4 ? Math.Max(0f, n[4]) : 0.3f;
        int steps = Math.Max(8, (int)MathF.Ceiling(seconds * 60f));
        Log(c, $"drag {Point(n[0], n[1])} to {Point(n[2], n[3])}");
        feed.MoveMouse(ToScreen(_host, n[0], n[1]));
        feed.SetMouseButton(0, true);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            Vector2 p = ToScreen(_host, Mathf.Lerp(n[0], n[2], t), Mathf.Lerp(n[1], n[3], t));
            _pending.Enqueue(f => f.MoveMouse(p));
        }
        _pending.Enqueue(f => f.SetMouseButton(0, false));
    }

    private void Screenshot(InputScriptCommand c)
    {
        string path = c.Text ?? "screenshot.png";
        try
        {
            _screenshot(path);
            Log(c, "screenshot " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"{Prefix}line {c.Line}: the screenshot '{path}' could not be written: {e.Message}");
        }
    }

    private static string Point(float x, float y) => string.Create(CultureInfo.InvariantCulture, $"({x:0.#}, {y:0.#})");

    private static void Log(InputScriptCommand c, string what) => Debug.Log($"{Prefix}line {c.Line}: {what}");

    public void Dispose()
    {
        _source?.Dispose();
        _source = null;
    }
}
