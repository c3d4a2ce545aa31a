namespace Quorlen.Scripting;

/// <summary>Forwards the pointer and the drag events to the script object.</summary>
public sealed class LuaUGUIPointerAndDragerComponent : LuaComponent
{
    public void OnPointerUp(object eventData) => Forward("OnPointerUp", eventData);

    public void OnPointerDown(object eventData) => Forward("OnPointerDown", eventData);

    public void OnPointerEnter(object eventData) => Forward("OnPointerEnter", eventData);

    public void OnPointerExit(object eventData) => Forward("OnPointerExit", eventData);

    public void OnPointerClick(object eventData) => Forward("OnPointerClick", eventData);

    public void OnBeginDrag(object eventData) => Forward("OnBeginDrag", eventData);

    public void OnDrag(object eventData) => Forward("OnDrag", eventData);

    public void OnEndDrag(object eventData) => Forward("OnEndDrag", eventData);
}
