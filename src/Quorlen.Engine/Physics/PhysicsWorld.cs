/*
 * Keeps the collider lists that Physics and Physics2D scan, and the layer pairs that ignore each
 * other. Current creates the world on first use, and its constructor hooks Contacts2D.Step into
 * the host's FixedStep phase; Existing only looks it up and may give null.
 */
namespace Quorlen.Engine;

/// <summary>The enabled colliders of a host, in the order they were enabled, and its 2D contact events.</summary>
internal sealed class PhysicsWorld
{
    /// <summary>
    /// Bit b of entry a marks an ignored pair; IgnoreLayers writes both directions, so argument
    /// order does not matter.
    /// </summary>
    private readonly int[] _ignoredLayers = new int[32];

    private PhysicsWorld(EngineHost host)
    {
        Contacts2D = new ContactEvents2D(this);
        host.AddPhaseHook(FramePhase.FixedStep, Contacts2D.Step);
    }

    public List<Collider2D> Colliders2D { get; } = [];
    public List<Collider> Colliders3D { get; } = [];
    public ContactEvents2D Contacts2D { get; }

    public static PhysicsWorld Current => EngineHost.Require().GetOrAddService(h => new PhysicsWorld(h));

    public static PhysicsWorld? Existing => EngineHost.Current?.GetService<PhysicsWorld>();

    /// <summary>
    /// Layers out of range read as not ignored, whereas IgnoreLayers throws for them.
    /// </summary>
    public bool IgnoresLayers(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_ignoredLayers[a] & (1 << b)) != 0;

    public void IgnoreLayers(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(a), "Layers are numbered 0 to 31.");
        }
        if (ignore)
        {
            _ignoredLayers[a] |= 1 << b;
            _ignoredLayers[b] |= 1 << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1 << b);
            _ignoredLayers[b] &= ~(1 << a);
        }
    }
}
