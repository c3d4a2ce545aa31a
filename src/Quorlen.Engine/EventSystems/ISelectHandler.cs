namespace Quorlen.Engine.EventSystems;

/// <summary>The element became the selected object.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
