namespace Quorlen.Engine.Rendering;

public sealed partial class GraphicsDevice
{
    private Material? _passMaterial;

    /// <summary>The material whose pass GL immediate drawing uses.</summary>
    public Material? PassMaterial => _passMaterial;

    internal void SetPass(Material material) => _passMaterial = material;
}
