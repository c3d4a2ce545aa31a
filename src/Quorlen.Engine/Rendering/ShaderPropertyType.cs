namespace Quorlen.Engine.Rendering;

/// <summary>Kinds of material property a shader declares.</summary>
public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
}
