namespace Quorlen.Engine;

/// <summary>
/// A 2D contact as the receiving object sees it: <see cref="collider"/> is the other object's
/// collider, <see cref="otherCollider"/> its own. Contacts come from overlap alone (nothing
/// moves under physics), so velocities are zero.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D own, Collider2D other, ContactPoint2D contact)
    {
        otherCollider = own;
        collider = other;
        _contacts = [contact];
    }

    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public EngineObject? rigidbody => null;
    public EngineObject? otherRigidbody => null;
    public Vector2 relativeVelocity => Vector2.zero;
    public bool enabled => true;
    public int contactCount => _contacts.Length;
    public ContactPoint2D[] contacts => (ContactPoint2D[])_contacts.Clone();

    public ContactPoint2D GetContact(int index) => _contacts[index];

    public int GetContacts(ContactPoint2D[] contacts)
    {
        ArgumentNullException.ThrowIfNull(contacts);
        int n = Math.Min(contacts.Length, _contacts.Length);
        Array.Copy(_contacts, contacts, n);
        return n;
    }
}
