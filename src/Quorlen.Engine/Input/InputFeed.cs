namespace Quorlen.Engine;

/// <summary>
/// Where input comes into the engine. A backend (the window, the input-script player, a test)
/// reports what the devices do; at the Input stage of each frame the reports are turned into the
/// frame's state that <see cref="Input"/> answers and the event system dispatches.
/// </summary>
/// <remarks>
/// Positions are screen pixels with the origin at the bottom left and y up (a window backend whose
/// origin is the top left passes <c>Screen.height - y</c>). The mouse is touch 0: while its left
/// button is held it is also reported as the touch with finger id 0; <see cref="BeginTouch"/> with
/// id 0 drives the mouse, other ids add fingers. Reports are idempotent (reporting a held button as
/// held again changes nothing), so a backend may either send changes or poll its devices each
/// frame from a source added with <see cref="AddSource"/>. A frame applies reports up to and
/// including the first press or release, so a press and a release sent together always land in
/// different frames and a quick tap is seen as one.
/// </remarks>
public sealed class InputFeed
{
    private readonly EngineHost _host;
    private readonly List<Action<InputFeed>> _sources = [];
    private readonly List<Report> _queue = [];
    private readonly InputState _state = new();

    // The state after everything queued so far, used to drop reports that change nothing.
    private readonly bool[] _pendingButtons = new bool[InputState.MouseButtons];
    private readonly HashSet<KeyCode> _pendingKeys = [];
    private readonly HashSet<int> _pendingTouches = [];
    private bool _pendingFocus = true;

    private InputFeed(EngineHost host)
    {
        _host = host;
        _state.MousePosition = new Vector2(host.ScreenWidth * 0.5f, host.ScreenHeight * 0.5f);
        host.AddPhaseHook(FramePhase.Input, BuildFrame);
    }

    /// <summary>The feed of a host, made (and hooked into its frame) on first use.</summary>
    public static InputFeed For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetOrAddService(h => new InputFeed(h));
    }

    /// <summary>The feed of the running host.</summary>
    public static InputFeed Current => For(EngineHost.Require());

    internal InputState State => _state;

    /// <summary>Raised at the Input stage after the frame's state is built (the event system dispatches here).</summary>
    internal event Action? FrameBuilt;

    /// <summary>
    /// Adds a callback that runs at the start of every Input stage, before the reports are applied,
    /// so a backend can poll its devices there. Dispose the result to remove it.
    /// </summary>
    public IDisposable AddSource(Action<InputFeed> poll)
    {
        ArgumentNullException.ThrowIfNull(poll);
        _sources.Add(poll);
        return new Removal(() => _sources.Remove(poll));
    }

    /// <summary>The pointer moved to a screen position.</summary>
    public void MoveMouse(Vector2 position) => _queue.Add(new Report(ReportKind.MouseMove, 0, position));

    /// <summary>A mouse button (0 left, 1 right, 2 middle) is now pressed or not.</summary>
    public void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= InputState.MouseButtons || _pendingButtons[button] == pressed)
        {
            return;
        }
        _pendingButtons[button] = pressed;
        _queue.Add(new Report(pressed ? ReportKind.MouseDown : ReportKind.MouseUp, button, default));
    }

    /// <summary>The scroll wheel turned (y up is away from the user).</summary>
    public void Scroll(Vector2 delta) => _queue.Add(new Report(ReportKind.Scroll, 0, delta));

    /// <summary>A key is now down or not.</summary>
    public void SetKey(KeyCode key, bool pressed)
    {
        if (key == KeyCode.None || (pressed ? !_pendingKeys.Add(key) : !_pendingKeys.Remove(key)))
        {
            return;
        }
        _queue.Add(new Report(pressed ? ReportKind.KeyDown : ReportKind.KeyUp, (int)key, default));
    }

    /// <summary>A finger touched the screen; id 0 is the mouse.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        if (fingerId == 0)
        {
            MoveMouse(position);
            SetMouseButton(0, true);
            return;
        }
        if (_pendingTouches.Add(fingerId))
        {
            _queue.Add(new Report(ReportKind.TouchBegin, fingerId, position));
        }
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        if (fingerId == 0)
        {
            MoveMouse(position);
            return;
        }
        if (_pendingTouches.Contains(fingerId))
        {
            _queue.Add(new Report(ReportKind.TouchMove, fingerId, position));
        }
    }

    /// <summary>A finger left the screen (or the system took it away: cancelled).</summary>
    public void EndTouch(int fingerId, bool canceled = false)
    {
        if (fingerId == 0)
        {
            SetMouseButton(0, false);
            return;
        }
        if (_pendingTouches.Remove(fingerId))
        {
            _queue.Add(new Report(canceled ? ReportKind.TouchCancel : ReportKind.TouchEnd, fingerId, default));
        }
    }

    /// <summary>
    /// The window gained or lost focus. Losing it releases every held button, key and finger, and
    /// the behaviours hear OnApplicationFocus.
    /// </summary>
    public void SetFocus(bool focused)
    {
        if (_pendingFocus == focused)
        {
            return;
        }
        _pendingFocus = focused;
        if (!focused)
        {
            Array.Clear(_pendingButtons);
            _pendingKeys.Clear();
            _pendingTouches.Clear();
        }
        _queue.Add(new Report(focused ? ReportKind.FocusGained : ReportKind.FocusLost, 0, default));
    }

    private void BuildFrame()
    {
        foreach (Action<InputFeed> source in _sources.ToArray())
        {
            try
            {
                source(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        _state.BeginFrame(_host.Clock.UnscaledTime, _host.Clock.UnscaledDeltaTime);
        int applied = 0;
        while (applied < _queue.Count)
        {
            Report r = _queue[applied++];
            if (Apply(r))
            {
                break;
            }
        }
        _queue.RemoveRange(0, applied);
        _state.EndFrame();
        FrameBuilt?.Invoke();
    }

    // Applies one report; true when it was a press or release, which ends the frame's reports.
    private bool Apply(Report r)
    {
        switch (r.Kind)
        {
            case ReportKind.MouseMove:
                _state.MousePosition = r.Value;
                return false;
            case ReportKind.Scroll:
                _state.ScrollDelta += r.Value;
                return false;
            case ReportKind.MouseDown:
                _state.PressButton(r.Code);
                return true;
            case ReportKind.MouseUp:
                _state.ReleaseButton(r.Code);
                return true;
            case ReportKind.KeyDown:
                _state.PressKey((KeyCode)r.Code);
                return true;
            case ReportKind.KeyUp:
                _state.ReleaseKey((KeyCode)r.Code);
                return true;
            case ReportKind.TouchBegin:
                _state.BeginTouch(r.Code, r.Value);
                return true;
            case ReportKind.TouchMove:
                _state.MoveTouch(r.Code, r.Value);
                return false;
            case ReportKind.TouchEnd:
            case ReportKind.TouchCancel:
                _state.EndTouch(r.Code, r.Kind == ReportKind.TouchCancel);
                return true;
            case ReportKind.FocusLost:
                _state.ReleaseAll();
                _host.SetFocus(false);
                return true;
            case ReportKind.FocusGained:
                _host.SetFocus(true);
                return true;
            default:
                return false;
        }
    }

    private enum ReportKind
    {
        MouseMove,
        MouseDown,
        MouseUp,
        Scroll,
        KeyDown,
        KeyUp,
        TouchBegin,
        TouchMove,
        TouchEnd,
        TouchCancel,
        FocusLost,
        FocusGained,
    }

    private readonly record struct Report(ReportKind Kind, int Code, Vector2 Value);

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
