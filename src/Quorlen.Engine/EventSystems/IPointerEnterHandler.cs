namespace Quorlen.Engine.EventSystems;

/// <summary>The pointer entered the element or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
