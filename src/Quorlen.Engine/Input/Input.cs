namespace Quorlen.Engine;

/// <summary>
/// The input of the current frame: mouse buttons and position, touches (the mouse is touch 0) and
/// keys. Backends feed it through <see cref="InputFeed"/>.
/// </summary>
public static class Input
{
    private static InputState State => InputFeed.Current.State;

    /// <summary>The pointer in screen pixels, origin bottom left (z is 0).</summary>
    public static Vector3 mousePosition => State.MousePosition;

    public static Vector2 mouseScrollDelta => State.ScrollDelta;
    public static bool mousePresent => true;
    public static bool touchSupported => true;

    /// <summary>When off, only the first touch is reported. It belongs to the running host.</summary>
    public static bool multiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    /// <summary>
    /// While on, the pointer and touches reach only the interface's event system: scripts and
    /// components asking here see nothing pressed. A screen covering everything (a break) sets it
    /// so that what is under it stops reacting. It belongs to the running host.
    /// </summary>
    public static bool pointerForInterfaceOnly
    {
        get => State.PointerForInterfaceOnly;
        set => State.PointerForInterfaceOnly = value;
    }

    public static bool simulateMouseWithTouches { get; set; } = true;
    public static bool anyKey => State.AnyKey;
    public static bool anyKeyDown => State.AnyKeyDown;

    public static int touchCount => State.PointerForInterfaceOnly ? 0 : RawTouchCount;

    internal static int RawTouchCount => multiTouchEnabled ? State.Touches.Count : Math.Min(1, State.Touches.Count);

    public static Touch[] touches => State.PointerForInterfaceOnly ? [] : RawTouches;

    // What the event system reads, whoever else is kept out.
    internal static Touch[] RawTouches
    {
        get
        {
            var all = new Touch[RawTouchCount];
            for (int i = 0; i < all.Length; i++)
            {
                all[i] = State.Touches[i];
            }
            return all;
        }
    }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Index out of bounds: touch {index} of {touchCount}.");
        }
        return State.Touches[index];
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => !State.PointerForInterfaceOnly && State.Held(button);

    /// <summary>Whether the button went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => !State.PointerForInterfaceOnly && State.Down(button);

    /// <summary>Whether the button was released in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => !State.PointerForInterfaceOnly && State.Up(button);

    internal static bool RawMouseButtonDown(int button) => State.Down(button);

    internal static bool RawMouseButtonUp(int button) => State.Up(button);

    public static bool GetKey(KeyCode key) => State.Key(key);
    public static bool GetKeyDown(KeyCode key) => State.KeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.KeyUp(key);

    /// <summary>Keys by name: "a", "space", "escape", "return", "left", "up"... as well as KeyCode names.</summary>
    public static bool GetKey(string name) => State.Key(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => State.KeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => State.KeyUp(KeyNames.Parse(name));

    public static void ResetInputAxes()
    {
    }
}
