namespace Quorlen.Engine.EventSystems;

/// <summary>A drag began: the pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
