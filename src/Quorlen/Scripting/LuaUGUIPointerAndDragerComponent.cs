/*
 * Passes the engine's pointer and drag callbacks to script functions of the same names, through
 * the Forward method inherited from LuaComponent. It covers in one component what LuaUGUIComponent
 * and LuaUGUIDragerComponent handle separately. The event data goes along unchanged and Forward's
 * result is dropped. The names are string literals, so renaming a handler does not rename the
 * script function.
 */
using Quorlen.Engine.EventSystems;

namespace Quorlen.Scripting;

/// <summary>Forwards the pointer and the drag events to the script object.</summary>
public sealed class LuaUGUIPointerAndDragerComponent : LuaComponent,
    IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnPointerUp(PointerEventData eventData) => Forward("OnPointerUp", eventData);

    public void OnPointerDown(PointerEventData eventData) => Forward("OnPointerDown", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Forward("OnPointerEnter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Forward("OnPointerExit", eventData);

    public void OnPointerClick(PointerEventData eventData) => Forward("OnPointerClick", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Forward("OnBeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Forward("OnDrag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Forward("OnEndDrag", eventData);
}
