namespace Quorlen.Engine.EventSystems;

/// <summary>The pointer that went down on the element was released (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
