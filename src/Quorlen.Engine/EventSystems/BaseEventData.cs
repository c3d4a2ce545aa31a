namespace Quorlen.Engine.EventSystems;

/// <summary>Data of an interface event.</summary>
public class BaseEventData
{
    private readonly EventSystem? _eventSystem;

    public BaseEventData(EventSystem? eventSystem) => _eventSystem = eventSystem;

    public BaseInputModule? currentInputModule => _eventSystem?.currentInputModule;

    public GameObject? selectedObject
    {
        get => _eventSystem?.currentSelectedGameObject;
        set => _eventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;
}
