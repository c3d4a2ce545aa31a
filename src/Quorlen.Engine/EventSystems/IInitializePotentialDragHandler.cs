namespace Quorlen.Engine.EventSystems;

/// <summary>A press found this drag handler; set useDragThreshold here to start dragging at once.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
