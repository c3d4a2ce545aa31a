namespace Quorlen.Engine.EventSystems;

/// <summary>The element stopped being the selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
