namespace Quorlen.Engine.Rendering;

/// <summary>A property a shader declares, with the value a material reads when it has none of its own.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue)
{
    public int Id { get; } = Shader.PropertyToID(Name);
}
