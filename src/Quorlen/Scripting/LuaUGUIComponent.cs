namespace Quorlen.Scripting;

/// <summary>Forwards pointer up, down, enter, exit and click on the element to the script object.</summary>
public sealed class LuaUGUIComponent : LuaComponent
{
    public void OnPointerUp(object eventData) => Forward("OnPointerUp", eventData);

    public void OnPointerDown(object eventData) => Forward("OnPointerDown", eventData);

    public void OnPointerEnter(object eventData) => Forward("OnPointerEnter", eventData);

    public void OnPointerExit(object eventData) => Forward("OnPointerExit", eventData);

    public void OnPointerClick(object eventData) => Forward("OnPointerClick", eventData);
}
