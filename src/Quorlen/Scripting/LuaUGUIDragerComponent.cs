namespace Quorlen.Scripting;

/// <summary>Forwards drag begin, move and end to the script object.</summary>
public sealed class LuaUGUIDragerComponent : LuaComponent
{
    public void OnBeginDrag(object eventData) => Forward("OnBeginDrag", eventData);

    public void OnDrag(object eventData) => Forward("OnDrag", eventData);

    public void OnEndDrag(object eventData) => Forward("OnEndDrag", eventData);
}
