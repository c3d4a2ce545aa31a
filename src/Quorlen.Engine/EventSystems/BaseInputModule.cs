namespace Quorlen.Engine.EventSystems;

/// <summary>Turns the frame's input into interface events; the event system runs the one on its object.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    private EventSystem? _eventSystem;

    protected EventSystem eventSystem => _eventSystem ??= GetComponent<EventSystem>() ?? throw new InvalidOperationException("An input module needs an EventSystem on its object.");

    /// <summary>Runs once per frame at the Input stage while this is the current module.</summary>
    public abstract void Process();

    /// <summary>Called when the module stops being used (its event system was disabled).</summary>
    public virtual void DeactivateModule()
    {
    }

    public virtual void ActivateModule()
    {
    }

    public virtual bool IsModuleSupported() => true;

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first valid hit of a sorted hit list.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (RaycastResult r in candidates)
        {
            if (r.gameObject is not null)
            {
                return r;
            }
        }
        return default;
    }

    /// <summary>Sends exit to what the pointer leaves and enter to what it now is over, up to their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || currentPointerData.pointerEnter is null)
        {
            foreach (GameObject h in currentPointerData.hovered.ToArray())
            {
                ExecuteEvents.Execute(h, currentPointerData, ExecuteEvents.pointerExitHandler);
            }
            currentPointerData.hovered.Clear();
            if (newEnterTarget is null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }
        if (currentPointerData.pointerEnter == newEnterTarget && newEnterTarget is not null)
        {
            return;
        }
        GameObject? common = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter is not null)
        {
            for (Transform? t = currentPointerData.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && t.gameObject == common)
                {
                    break;
                }
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }
        currentPointerData.pointerEnter = newEnterTarget;
        if (newEnterTarget is not null)
        {
            for (Transform? t = newEnterTarget.transform; t is not null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
                currentPointerData.hovered.Add(t.gameObject);
            }
        }
    }

    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 is null || g2 is null)
        {
            return null;
        }
        for (Transform? t1 = g1.transform; t1 is not null; t1 = t1.parent)
        {
            for (Transform? t2 = g2.transform; t2 is not null; t2 = t2.parent)
            {
                if (t1 == t2)
                {
                    return t1.gameObject;
                }
            }
        }
        return null;
    }
}
