namespace Quorlen.Engine.EventSystems;

/// <summary>
/// Sends interface events to the handler components of an object, or of the first object up its
/// parent chain that has one. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);

    private static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException("A pointer event needs pointer event data.", nameof(d));

    /// <summary>Calls every live handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }
        var handlers = new List<T>();
        Collect(target, handlers);
        foreach (T h in handlers)
        {
            try
            {
                functor(h, eventData);
            }
            catch (Exception e)
            {
                Debug.LogException(e, h as EngineObject);
            }
        }
        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }
        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    /// <summary>Whether the object has a live handler of type T.</summary>
    public static bool CanHandleEvent<T>(GameObject? go)
        where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed)
        {
            return false;
        }
        foreach (Component c in go.ComponentList)
        {
            if (c is T && ShouldSend(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that handles events of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    private static void Collect<T>(GameObject go, List<T> into)
        where T : class
    {
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is T t && ShouldSend(c))
            {
                into.Add(t);
            }
        }
    }

    private static bool ShouldSend(Component c) =>
        !c.IsDestroyed && c.AttachedObject is { ActiveInHierarchyFlag: true } && (c is not Behaviour b || b.enabled);
}
