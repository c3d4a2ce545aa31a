/*
 * Collects mouse, key and finger events into one settled picture of a frame. A frame runs as
 * BeginFrame, then the press, move and release calls, then EndFrame: the first clears the
 * one-frame edges and notes where pointers start, the calls change held state and edges, and the
 * last works out deltas and phases and refills Touches. Held state carries over between frames,
 * while the down and up marks last for one. Mouse button 0 also appears as a touch, ahead of the
 * fingers.
 */
namespace Quorlen.Engine;

/// <summary>The input of one frame: held, pressed and released buttons, keys and fingers.</summary>
internal sealed class InputState
{
    /// <summary>
    /// Sizes the three button arrays; AnyKey, AnyKeyDown and the Mouse0 to Mouse2 cases name the
    /// indexes 0 to 2 themselves, so a change here must reach them too.
    /// </summary>
    public const int MouseButtons = 3;
    private const float MultiTapSeconds = 0.3f;

    private readonly bool[] _held = new bool[MouseButtons];

    /// <summary>When off, only the first touch is reported; each host starts with it on.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public bool PointerForInterfaceOnly { get; set; }

    private readonly bool[] _down = new bool[MouseButtons];
    private readonly bool[] _up = new bool[MouseButtons];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<KeyCode> _keysDown = [];
    private readonly HashSet<KeyCode> _keysUp = [];
    private readonly List<FingerState> _fingers = [];
    private readonly List<Touch> _touches = [];
    private Vector2 _mouseFramePosition;
    private Vector2 _mousePressPosition;
    /// <summary>
    /// Negative infinity makes the gap before the very first press infinite, so that press counts
    /// as tap 1.
    /// </summary>
    private double _lastTapTime = double.NegativeInfinity;
    private int _mouseTapCount;
    private bool _mouseCanceled;
    private double _now;
    private float _dt;

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>
    /// BeginFrame zeroes this, so a scroll has to be set after it to be seen in that frame.
    /// </summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>
    /// This is the live list that EndFrame clears and refills; copy it to keep a frame's touches.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public bool AnyKey => _keys.Count > 0 || _held[0] || _held[1] || _held[2];
    public bool AnyKeyDown => _keysDown.Count > 0 || _down[0] || _down[1] || _down[2];
    public int FrameCount { get; private set; }

    /// <summary>
    /// The cast turns a negative index into a huge one, so a single comparison rejects both ends
    /// and yields false. PressButton and ReleaseButton have no such check and throw outside 0 to 2.
    /// </summary>
    public bool Held(int button) => (uint)button < MouseButtons && _held[button];
    public bool Down(int button) => (uint)button < MouseButtons && _down[button];
    public bool Up(int button) => (uint)button < MouseButtons && _up[button];
    public bool Key(KeyCode k) => k switch
    {
        KeyCode.Mouse0 => _held[0],
        KeyCode.Mouse1 => _held[1],
        KeyCode.Mouse2 => _held[2],
        _ => _keys.Contains(k),
    };

    public bool KeyDown(KeyCode k) => k switch
    {
        KeyCode.Mouse0 => _down[0],
        KeyCode.Mouse1 => _down[1],
        KeyCode.Mouse2 => _down[2],
        _ => _keysDown.Contains(k),
    };

    public bool KeyUp(KeyCode k) => k switch
    {
        KeyCode.Mouse0 => _up[0],
        KeyCode.Mouse1 => _up[1],
        KeyCode.Mouse2 => _up[2],
        _ => _keysUp.Contains(k),
    };

    public void BeginFrame(double now, float dt)
    {
        _now = now;
        _dt = dt;
        FrameCount++;
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _keysUp.Clear();
        ScrollDelta = Vector2.zero;
        _mouseFramePosition = MousePosition;
        _mouseCanceled = false;
        // Finished fingers must go before the loop below, which would otherwise turn them back
        // into Stationary ones.
        _fingers.RemoveAll(f => f.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (FingerState f in _fingers)
        {
            f.FramePosition = f.Position;
            f.Phase = TouchPhase.Stationary;
        }
    }

    public void PressButton(int b)
    {
        // A repeated press of a held button gives no second down edge and does not raise the tap
        // count.
        if (_held[b])
        {
            return;
        }
        _held[b] = true;
        _down[b] = true;
        if (b == 0)
        {
            // The gap runs from press to press: presses at 1.0, 1.2 and 1.6 s count 1, 2 and 1, as
            // the last gap of 0.4 s is too long.
            _mouseTapCount = _now - _lastTapTime < MultiTapSeconds ? _mouseTapCount + 1 : 1;
            _lastTapTime = _now;
            _mousePressPosition = MousePosition;
        }
    }

    public void ReleaseButton(int b)
    {
        if (!_held[b])
        {
            return;
        }
        _held[b] = false;
        _up[b] = true;
    }

    public void PressKey(KeyCode k)
    {
        if (_keys.Add(k))
        {
            _keysDown.Add(k);
        }
    }

    public void ReleaseKey(KeyCode k)
    {
        if (_keys.Remove(k))
        {
            _keysUp.Add(k);
        }
    }

    public void BeginTouch(int id, Vector2 p)
    {
        // An id is refused only while its finger is live; one that ended earlier in the same frame
        // may begin again as a new entry.
        if (_fingers.Exists(f => f.Id == id && f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)))
        {
            return;
        }
        _fingers.Add(new FingerState { Id = id, Position = p, FramePosition = p, Phase = TouchPhase.Began, BeganThisFrame = true });
    }

    public void MoveTouch(int id, Vector2 p)
    {
        FingerState? f = _fingers.Find(x => x.Id == id && x.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        if (f is not null)
        {
            // Only the position changes here; EndFrame derives the phase, so several moves in one
            // frame merge into one delta.
            f.Position = p;
        }
    }

    public void EndTouch(int id, bool canceled)
    {
        FingerState? f = _fingers.Find(x => x.Id == id && x.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        if (f is not null)
        {
            f.Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        }
    }

    public void ReleaseAll()
    {
        for (int b = 0; b < MouseButtons; b++)
        {
            // Checked before ReleaseButton clears the held flag, so that EndFrame reports the
            // mouse touch as Canceled, not Ended.
            if (b == 0 && _held[0])
            {
                _mouseCanceled = true;
            }
            ReleaseButton(b);
        }
        // Loops over a copy because ReleaseKey removes from _keys.
        foreach (KeyCode k in _keys.ToArray())
        {
            ReleaseKey(k);
        }
        foreach (FingerState f in _fingers)
        {
            if (f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                f.Phase = TouchPhase.Canceled;
            }
        }
    }

    // Settles the frame: deltas, phases and the list of touches with the mouse as touch 0.
    public void EndFrame()
    {
        MouseDelta = MousePosition - _mouseFramePosition;
        _touches.Clear();
        // The up edge keeps the touch listed for its release frame, when the button is no longer
        // held.
        if (_held[0] || _up[0])
        {
            TouchPhase phase = _down[0] ? TouchPhase.Began
                : _up[0] ? (_mouseCanceled ? TouchPhase.Canceled : TouchPhase.Ended)
                : MouseDelta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch
            {
                fingerId = 0,
                position = MousePosition,
                rawPosition = _mousePressPosition,
                deltaPosition = _down[0] ? Vector2.zero : MouseDelta,
                deltaTime = _dt,
                tapCount = _mouseTapCount,
                phase = phase,
                pressure = 1f,
            });
        }
        foreach (FingerState f in _fingers)
        {
            if (f.BeganThisFrame)
            {
                // A finger that also ended in its first frame keeps that final phase, so its end
                // is not lost.
                f.Phase = f.Phase is TouchPhase.Ended or TouchPhase.Canceled ? f.Phase : TouchPhase.Began;
                f.BeganThisFrame = false;
                f.RawPosition = f.Position;
            }
            else if (f.Phase == TouchPhase.Stationary && (f.Position - f.FramePosition).sqrMagnitude > 0f)
            {
                f.Phase = TouchPhase.Moved;
            }
            _touches.Add(new Touch
            {
                fingerId = f.Id,
                position = f.Position,
                rawPosition = f.RawPosition,
                deltaPosition = f.Phase == TouchPhase.Began ? Vector2.zero : f.Position - f.FramePosition,
                deltaTime = _dt,
                tapCount = 1,
                phase = f.Phase,
                pressure = 1f,
            });
        }
    }

    private sealed class FingerState
    {
        public int Id;
        public Vector2 Position;
        public Vector2 FramePosition;
        public Vector2 RawPosition;
        public TouchPhase Phase;
        /// <summary>
        /// Kept apart from Phase because EndTouch can overwrite Began before EndFrame has set
        /// RawPosition.
        /// </summary>
        public bool BeganThisFrame;
    }
}
