namespace Quorlen.Engine;

/// <summary>A 3D shape on an object for ray-casts; it follows the object's transform and takes part while enabled.</summary>
public abstract class Collider : Behaviour
{
    [SerializeField]
    private bool m_IsTrigger;

    public bool isTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }
    public EngineObject? attachedRigidbody => null;

    /// <summary>The world box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        if (CastLocal(ray, maxDistance, out hitInfo))
        {
            hitInfo = hitInfo with { collider = this };
            return true;
        }
        return false;
    }

    // The ray in local space keeps the world ray's parameter: a point at t is the same point in both.
    private protected abstract bool CastLocal(Ray worldRay, float maxDistance, out RaycastHit hit);

    private protected static (Vector3 Origin, Vector3 Direction) ToLocal(Transform t, Ray ray)
    {
        Matrix4x4 inv = t.worldToLocalMatrix;
        return (inv.MultiplyPoint3x4(ray.origin), inv.MultiplyVector(ray.direction));
    }

    private protected override void OnComponentEnable() => PhysicsWorld.Current.Colliders3D.Add(this);

    private protected override void OnComponentDisable() => PhysicsWorld.Existing?.Colliders3D.Remove(this);
}
