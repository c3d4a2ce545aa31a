namespace Quorlen.Scripting;

/// <summary>
/// Forwards 3D contacts, trigger overlaps and joint breaks to the script object. The engine's
/// physics answers ray-casts only and raises no contact events, so these are reached by name
/// alone (<c>SendMessage("OnTriggerEnter", collider)</c>); the record passes to the script as it is.
/// </summary>
public sealed class LuaCollision3DComponent : LuaComponent
{
    public void OnCollisionEnter(object collision) => Forward("OnCollisionEnter", collision);

    public void OnCollisionExit(object collision) => Forward("OnCollisionExit", collision);

    public void OnCollisionStay(object collision) => Forward("OnCollisionStay", collision);

    public void OnTriggerEnter(object other) => Forward("OnTriggerEnter", other);

    public void OnTriggerStay(object other) => Forward("OnTriggerStay", other);

    public void OnTriggerExit(object other) => Forward("OnTriggerExit", other);

    public void OnJointBreak(float breakForce) => Forward("OnJointBreak", breakForce);
}
