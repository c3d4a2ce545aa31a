/*
 * Keeps one PointerEventData per pointer in _pointers and drives it through the same steps for the
 * mouse and for touches. Process handles the mouse, then the touches other than finger 0, then the
 * keyboard. For each pointer the position is updated, Cast stores the hit, and Press, Release, the
 * hover update and Drag then work from that record, so Cast has to come first. What Press notes
 * (pointerPress, pointerDrag, pressPosition) stays in the record over later frames until Release
 * or a drag clears it.
 */
namespace Quorlen.Engine.EventSystems;

/// <summary>
/// The pointer input module: the mouse (pointer -1, which is also finger 0) and further fingers
/// become pointer down, up, click, enter, exit, begin drag, drag, end drag, drop and scroll
/// events for the element under them. The keyboard reaches the same controls: arrows move a
/// focus ring, Enter or Space press, Escape goes back (<see cref="KeyboardNavigation"/>), while
/// the event system sends navigation events.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    public const int kMouseLeftId = -1;
    /// <summary>
    /// Longest gap between two presses on one element that still raises clickCount; the gap must be
    /// shorter than this.
    /// </summary>
    private const float MultiClickSeconds = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// Scratch list for Cast, reused so that a raycast needs no new list each time.
    /// </summary>
    private readonly List<RaycastResult> _hits = [];
    private KeyboardNavigation? _keyboard;

    /// <summary>Whether the keyboard's focus ring shows now.</summary>
    public bool isKeyboardFocusShown => _keyboard?.Active ?? false;

    /// <summary>Pointer data of a pointer, when it has any (for tests and tools).</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId == 0 ? kMouseLeftId : pointerId);

    public override void Process()
    {
        ProcessMouse();
        foreach (Touch t in Input.RawTouches)
        {
            // Finger 0 was already handled as the mouse; taking it here too would open a second
            // record and send its events twice.
            if (t.fingerId != 0)
            {
                ProcessTouch(t);
            }
        }
        if (eventSystem.sendNavigationEvents)
        {
            (_keyboard ??= new KeyboardNavigation(eventSystem)).Process();
        }
        else
        {
            // The keyboard helper is created on first use, so with navigation off from the start
            // there is nothing to hide.
            _keyboard?.Hide();
        }
    }

    /// <summary>
    /// Answers from the hover state of the last processing, without a new raycast. A pointer with
    /// no record, such as a lifted finger, gives false, and so does an element destroyed since.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId)
    {
        PointerEventData? data = GetPointerData(pointerId);
        return data?.pointerEnter is { IsDestroyed: false };
    }

    public override void DeactivateModule()
    {
        _keyboard?.Hide();
        // Walks a copy, so an exit handler that leads to a new entry in _pointers does not break
        // the loop. The exits are sent before the records are dropped, because the records hold
        // what was entered.
        foreach (PointerEventData data in _pointers.Values.ToArray())
        {
            HandlePointerExitAndEnter(data, null);
        }
        _pointers.Clear();
    }

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out PointerEventData? data))
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            _pointers[id] = data;
        }
        return data;
    }

    private void ProcessMouse()
    {
        PointerEventData data = Data(kMouseLeftId);
        Vector2 pos = Input.mousePosition;
        data.Reset();
        // Must come before position is overwritten: moving from (100, 50) to (104, 47) gives (4,
        // -3), while the other order would give zero.
        data.delta = pos - data.position;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        Cast(data);
        bool pressed = Input.RawMouseButtonDown(0);
        bool released = Input.RawMouseButtonUp(0);
        if (pressed)
        {
            Press(data);
        }
        // Not an else: a press and a release can both arrive in one frame, and running Press and
        // then Release still makes a full click.
        if (released)
        {
            Release(data, false);
        }
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
        // After a release pointerDrag is null, so this call does nothing in that frame.
        Drag(data);
        if (data.IsScrolling())
        {
            GameObject? scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(scrollTarget, data, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessTouch(Touch touch)
    {
        bool began = touch.phase == TouchPhase.Began;
        bool ended = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        // A finger whose start was not recorded, for example one still down when DeactivateModule
        // cleared the records, is ignored until it touches again.
        if (!began && !_pointers.ContainsKey(touch.fingerId))
        {
            return;
        }
        PointerEventData data = Data(touch.fingerId);
        data.Reset();
        // A new record has no earlier position to measure from, so the first delta is zero.
        data.delta = began ? Vector2.zero : touch.position - data.position;
        data.position = touch.position;
        data.button = PointerEventData.InputButton.Left;
        Cast(data);
        if (began)
        {
            Press(data);
        }
        if (ended)
        {
            Release(data, true);
            // The record goes with the finger, lastPress included, so the next touch with this id
            // starts again at click count 1.
            _pointers.Remove(touch.fingerId);
            return;
        }
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
        Drag(data);
    }

    private void Cast(PointerEventData data)
    {
        eventSystem.RaycastAll(data, _hits);
        data.pointerCurrentRaycast = FindFirstRaycast(_hits);
        _hits.Clear();
    }

    private void Press(PointerEventData data)
    {
        GameObject? over = data.pointerCurrentRaycast.gameObject;
        data.eligibleForClick = true;
        // Zero movement makes Drag return early in the frame of the press.
        data.delta = Vector2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        // Pressing outside the selected element clears the selection; pressing it, or a child
        // whose select handler it is, keeps it.
        if (eventSystem.currentSelectedGameObject is { } selected && ExecuteEvents.GetEventHandler<ISelectHandler>(over) != selected)
        {
            eventSystem.SetSelectedGameObject(null, data);
        }
        // Enter events go out before pointer down. This matters for a finger, which has no hover
        // before it touches.
        if (data.pointerEnter != over)
        {
            HandlePointerExitAndEnter(data, over);
            data.pointerEnter = over;
        }
        // When nothing takes the pointer down, the click handler is recorded instead, so an
        // element that handles only clicks can still be clicked on release.
        GameObject? pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        // Each gap is measured from the previous press: presses at 10.0, 10.2 and 10.4 seconds on
        // one element count 1, 2, 3, and one at 10.8 starts again at 1. It compares with lastPress
        // because Release clears pointerPress.
        if (pressed is not null && pressed == data.lastPress && now - data.clickTime < MultiClickSeconds)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.lastPress = pressed;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null)
        {
            // Runs after useDragThreshold was set to true, so a handler can turn the threshold off
            // for this press.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
    }

    private void Release(PointerEventData data, bool pointerGone)
    {
        GameObject? over = data.pointerCurrentRaycast.gameObject;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to be over the same handler that was pressed. Otherwise a
        // running drag becomes a drop, sent while pointerDrag is still set so that the receiver
        // can read what was dragged.
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }
        else if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        }
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }
        data.dragging = false;
        data.pointerDrag = null;
        if (pointerGone)
        {
            HandlePointerExitAndEnter(data, null);
        }
        else if (over != data.pointerEnter)
        {
            // Leaves everything first and then enters the new element, in two calls.
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving())
        {
            return;
        }
        // Measured from the press position, not from the last frame, so slow movement adds up
        // until the drag starts. The first drag event follows in the same frame.
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, eventSystem.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (data.dragging)
        {
            // A drag that belongs to another element cancels the press (no click follows).
            if (data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    /// <summary>
    /// Compares squares, which saves a root. With a threshold of 10, a move of (6, 8) gives 100
    /// &gt;= 100 and starts the drag; (6, 7) gives 85 and does not.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;
}
