using System.Globalization;
using System.Text;

namespace Quorlen.Engine.EventSystems;

/// <summary>
/// The record of one pointer (the mouse or a finger) that the event system passes to handlers:
/// where it is and was pressed, what it pressed, drags and hovers, and the hit under it.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed,
        Released,
        PressedAndReleased,
        NotChanged,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3: the mouse buttons; 0 and up: finger ids.</summary>
    public int pointerId { get; set; }

    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Presses in quick succession on the same element.</summary>
    public int clickCount { get; set; }

    public bool eligibleForClick { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }

    /// <summary>The element that received the press (its pointer-down or click handler).</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The element under the pointer at the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The element that receives the drag.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The element the pointer is over (for enter and exit).</summary>
    public GameObject? pointerEnter { get; set; }

    public GameObject? lastPress { get; internal set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The camera of the raycaster that found what the pointer is over now (null for overlays).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module is { IsDestroyed: false } m ? m.eventCamera : null;

    /// <summary>The camera of the raycaster that found what was pressed (null for overlays).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module is { IsDestroyed: false } m ? m.eventCamera : null;

    /// <summary>The elements the pointer is over, innermost first.</summary>
    public List<GameObject> hovered { get; } = [];

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n");
        sb.Append(CultureInfo.InvariantCulture, $"<b>pointerEnter</b>: {pointerEnter?.name}\n<b>pointerPress</b>: {pointerPress?.name}\n");
        sb.Append(CultureInfo.InvariantCulture, $"<b>pointerDrag</b>: {pointerDrag?.name}\n<b>Current Raycast:</b> {pointerCurrentRaycast}");
        return sb.ToString();
    }
}
