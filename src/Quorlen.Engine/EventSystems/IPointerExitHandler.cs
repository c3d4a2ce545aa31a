namespace Quorlen.Engine.EventSystems;

/// <summary>The pointer left the element.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
