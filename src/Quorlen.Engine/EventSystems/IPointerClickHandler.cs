namespace Quorlen.Engine.EventSystems;

/// <summary>Press and release on the same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
