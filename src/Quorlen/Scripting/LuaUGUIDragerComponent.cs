using Quorlen.Engine.EventSystems;

namespace Quorlen.Scripting;

/// <summary>Forwards drag begin, move and end to the script object.</summary>
public sealed class LuaUGUIDragerComponent : LuaComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Forward("OnBeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Forward("OnDrag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Forward("OnEndDrag", eventData);
}
