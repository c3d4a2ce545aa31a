namespace Quorlen.Engine;

/// <summary>Holds the mesh a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _instanced;

    public Mesh? sharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _instanced = false;
        }
    }

    /// <summary>This filter's own mesh: a copy of the shared one made on first use, or a new empty mesh.</summary>
    public Mesh mesh
    {
        get
        {
            if (_shared is null)
            {
                _shared = new Mesh();
                _instanced = true;
            }
            else if (!_instanced)
            {
                var copy = (Mesh)_shared.CloneAsset();
                copy.name = _shared.name + " Instance";
                _shared = copy;
                _instanced = true;
            }
            return _shared;
        }
        set => sharedMesh = value;
    }
}
