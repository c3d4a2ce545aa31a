namespace Quorlen.Scripting;

/// <summary>Forwards 3D contacts, trigger overlaps and joint breaks to the script object (the engine raises them by name once it has 3D physics events).</summary>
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
