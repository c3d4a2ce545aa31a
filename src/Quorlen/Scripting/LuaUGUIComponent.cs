using Quorlen.Engine.EventSystems;

namespace Quorlen.Scripting;

/// <summary>Forwards pointer up, down, enter, exit and click on the element to the script object.</summary>
public sealed class LuaUGUIComponent : LuaComponent, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public void OnPointerUp(PointerEventData eventData) => Forward("OnPointerUp", eventData);

    public void OnPointerDown(PointerEventData eventData) => Forward("OnPointerDown", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Forward("OnPointerEnter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Forward("OnPointerExit", eventData);

    public void OnPointerClick(PointerEventData eventData) => Forward("OnPointerClick", eventData);
}
