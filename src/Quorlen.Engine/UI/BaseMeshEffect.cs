using Quorlen.Engine.EventSystems;

namespace Quorlen.Engine.UI;

/// <summary>Base of mesh effects: runs <see cref="ModifyMesh"/> while it is active and enabled.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    protected Graphic? graphic => _graphic is { IsDestroyed: false } ? _graphic : _graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);
}
