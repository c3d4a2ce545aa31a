namespace Quorlen.Scripting;

/// <summary>
/// Forwards 2D contacts, trigger overlaps and joint breaks to the script object. The engine finds
/// contacts and trigger overlaps by overlap at each fixed step (a <c>Collision2D</c> or the other
/// <c>Collider2D</c>); there are no joints, so "OnJointBreak2D" comes only by name.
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
