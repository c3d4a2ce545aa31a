namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Dispatches pointer input to interface elements. It lives on the object named "EventSystem";
/// while it is disabled or that object inactive, no touch reaches the interface. Each frame, at the
/// Input stage, the current event system runs its input module (a
/// <see cref="StandaloneInputModule"/> is added when its object has none).
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_systems = [];

    [SerializeField]
    private GameObject? m_FirstSelected;

    [SerializeField]
    private bool m_sendNavigationEvents = true;

    [SerializeField]
    private int m_DragThreshold = 10;

    private GameObject? _selected;
    private BaseInputModule? _module;
    private InputFeed? _feed;
    private bool _selecting;

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public static EventSystem? current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        set
        {
            if (value is not null && s_systems.Remove(value))
            {
                s_systems.Insert(0, value);
            }
        }
    }

    /// <summary>Screen pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    public bool sendNavigationEvents
    {
        get => m_sendNavigationEvents;
        set => m_sendNavigationEvents = value;
    }

    public GameObject? firstSelectedGameObject
    {
        get => m_FirstSelected;
        set => m_FirstSelected = value;
    }

    public GameObject? currentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    public BaseInputModule? currentInputModule => _module;

    public bool alreadySelecting => _selecting;

    public bool isFocused => EngineHost.Current?.IsFocused ?? false;

    /// <summary>Makes an object the selected one, sending deselect to the old and select to the new.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            Debug.LogError("Attempting to select " + selected?.name + " while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            if (selected == currentSelectedGameObject)
            {
                return;
            }
            BaseEventData data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, null);

    /// <summary>Hits of every enabled raycaster under the pointer position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        foreach (BaseRaycaster r in BaseRaycaster.All.ToArray())
        {
            if (r.IsActive())
            {
                r.Raycast(eventData, raycastResults);
            }
        }
        raycastResults.Sort(RaycastComparer);
    }

    /// <summary>Whether the mouse pointer is over an interface element.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether a pointer (the mouse -1, or a finger id; finger 0 is the mouse) is over an interface element.</summary>
    public bool IsPointerOverGameObject(int pointerId) => _module is not null && _module.IsPointerOverGameObject(pointerId);

    private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.module != rhs.module && lhs.module is not null && rhs.module is not null)
        {
            // A camera drawn later (greater depth) is in front of the ones before it.
            if (lhs.module.eventCamera is { } lc && rhs.module.eventCamera is { } rc && lc.depth != rc.depth)
            {
                return rc.depth.CompareTo(lc.depth);
            }
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
            {
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            }
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
            {
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
            }
        }
        if (lhs.sortingLayer != rhs.sortingLayer)
        {
            // Layers compare by where they lie in the layer order, not by their ids.
            return SortingLayer.GetLayerValueFromID(rhs.sortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(lhs.sortingLayer));
        }
        if (lhs.sortingOrder != rhs.sortingOrder)
        {
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        }
        if (lhs.depth != rhs.depth && lhs.module == rhs.module)
        {
            return rhs.depth.CompareTo(lhs.depth);
        }
        if (lhs.distance != rhs.distance)
        {
            return lhs.distance.CompareTo(rhs.distance);
        }
        return lhs.index.CompareTo(rhs.index);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        s_systems.RemoveAll(s => s.IsDestroyed);
        s_systems.Add(this);
        if (GetComponent<BaseInputModule>() is null)
        {
            gameObject.AddComponent<StandaloneInputModule>();
        }
        _feed = InputFeed.Current;
        _feed.FrameBuilt += OnFrameInput;
    }

    protected override void OnDisable()
    {
        if (_feed is not null)
        {
            _feed.FrameBuilt -= OnFrameInput;
            _feed = null;
        }
        _module?.DeactivateModule();
        _module = null;
        s_systems.Remove(this);
        base.OnDisable();
    }

    private void OnFrameInput()
    {
        if (current != this)
        {
            return;
        }
        BaseInputModule? module = null;
        foreach (BaseInputModule m in GetComponents<BaseInputModule>())
        {
            if (m.IsActive() && m.IsModuleSupported())
            {
                module = m;
                break;
            }
        }
        if (module != _module)
        {
            _module?.DeactivateModule();
            _module = module;
            _module?.ActivateModule();
        }
        if (_selected is not null && _selected.IsDestroyed)
        {
            _selected = null;
        }
        _module?.Process();
    }

    public override string ToString() => $"<b>Selected:</b> {currentSelectedGameObject?.name}";
}
