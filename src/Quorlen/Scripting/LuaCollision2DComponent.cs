namespace Quorlen.Scripting;

/// <summary>
/// Forwards 2D contacts, trigger overlaps and joint breaks to the script object. The engine's
/// physics answers queries only and raises no contact events, so these are reached by name alone
/// (<c>SendMessage("OnTriggerEnter2D", collider)</c>); the record passes to the script as it is.
/// </summary>
public sealed class LuaCollision2DComponent : LuaComponent
{
    public void OnCollisionEnter2D(object collision) => Forward("OnCollisionEnter2D", collision);

    public void OnCollisionExit2D(object collision) => Forward("OnCollisionExit2D", collision);

    public void OnCollisionStay2D(object collision) => Forward("OnCollisionStay2D", collision);

    public void OnTriggerEnter2D(object other) => Forward("OnTriggerEnter2D", other);

    public void OnTriggerStay2D(object other) => Forward("OnTriggerStay2D", other);

    public void OnTriggerExit2D(object other) => Forward("OnTriggerExit2D", other);

    public void OnJointBreak2D(object joint) => Forward("OnJointBreak2D", joint);
}
