using Quorlen.Engine;
using Quorlen.Engine.EventSystems;
using Quorlen.Engine.UI;

namespace Quorlen.Sprite2D;

/// <summary>
/// Whether the pointer is over the interface, so that touches meant for buttons and panels do not
/// reach the sprites behind them. <see cref="isOnUI"/> lets scripts block the scene by hand
/// while something covers it.
/// </summary>
public static class InputUtil
{
    private static readonly List<RaycastResult> s_results = [];

    /// <summary>Set by scripts while something covers the scene; every sprite touch is refused then.</summary>
    public static bool isOnUI { get; set; }

    /// <summary>True when <see cref="isOnUI"/> is set or the pointer is over an interface element.</summary>
    public static bool CheckMouseOnUI() => isOnUI || IsPointerOverInterface();

    /// <summary>
    /// Whether the mouse, or one of the touches, is over an interface element of the event system
    /// (false without one). When no touch is reported over one, an interface ray-cast at the
    /// mouse position decides.
    /// </summary>
    public static bool IsPointerOverInterface()
    {
        if (EventSystem.current is not { } system)
        {
            return false;
        }
        int touches = Input.touchCount;
        if (touches == 0)
        {
            return system.IsPointerOverGameObject();
        }
        for (int i = 0; i < touches; i++)
        {
            if (system.IsPointerOverGameObject(Input.GetTouch(i).fingerId))
            {
                return true;
            }
        }
        var data = new PointerEventData(system) { position = Input.mousePosition };
        s_results.Clear();
        system.RaycastAll(data, s_results);
        bool found = s_results.Count > 0;
        s_results.Clear();
        return found;
    }

    /// <summary>Whether the canvas has an element at the screen position (true while <see cref="isOnUI"/> is set).</summary>
    public static bool IsPointerOverInterface(Canvas canvas, Vector2 screenPosition)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (isOnUI)
        {
            return true;
        }
        if (EventSystem.current is not { } system || canvas.GetComponent<GraphicRaycaster>() is not { } raycaster)
        {
            return false;
        }
        var data = new PointerEventData(system) { position = screenPosition };
        s_results.Clear();
        raycaster.Raycast(data, s_results);
        bool found = s_results.Count > 0;
        s_results.Clear();
        return found;
    }
}
