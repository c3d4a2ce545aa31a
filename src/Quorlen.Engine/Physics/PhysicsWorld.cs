namespace Quorlen.Engine;

/// <summary>The enabled colliders of a host, in the order they were enabled.</summary>
internal sealed class PhysicsWorld
{
    private PhysicsWorld()
    {
    }

    public List<Collider2D> Colliders2D { get; } = [];
    public List<Collider> Colliders3D { get; } = [];

    public static PhysicsWorld Current => EngineHost.Require().GetOrAddService(_ => new PhysicsWorld());

    public static PhysicsWorld? Existing => EngineHost.Current?.GetService<PhysicsWorld>();
}
