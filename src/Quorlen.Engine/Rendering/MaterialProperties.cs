/*
 * Resolves shader property values by id at the moment of the call, so a value changed in a sheet
 * after construction is seen by the next read. Floats and vectors search the whole chain and end
 * at the shader's declared default. Textures stop at the globals, and tiling and offset stop at
 * the material. The overloads taking a name turn it into an id and then follow the same path.
 */
namespace Quorlen.Engine.Rendering;

/// <summary>
/// What a shader pass reads when it binds: a renderer's property block first, then the material,
/// then the global shader properties, then the shader's declared defaults.
/// </summary>
public readonly struct MaterialProperties
{
    private readonly PropertySheet? _block;
    private readonly PropertySheet? _material;
    private readonly FragmentShader? _shader;

    internal MaterialProperties(PropertySheet? block, PropertySheet? material, FragmentShader? shader)
    {
        _block = block;
        _material = material;
        _shader = shader;
    }

    /// <summary>
    /// A null material drops both its sheet and its shader, which leaves only the block and the
    /// globals to answer.
    /// </summary>
    public MaterialProperties(Material? material, MaterialPropertyBlock? block = null)
        : this(block?.Sheet, material?.Sheet, material?.shader?.Program)
    {
    }

    public bool TryGetFloat(int id, out float value)
    {
        // The order of the operands is the precedence: the first sheet that has the id ends the
        // search. With 0.2 in the block and 0.7 in the material, the result is 0.2.
        if ((_block is not null && _block.TryGetFloat(id, out value)) ||
            (_material is not null && _material.TryGetFloat(id, out value)) ||
            Shader.Globals.TryGetFloat(id, out value))
        {
            return true;
        }
        if (_shader?.FindProperty(id) is { } p && p.Type != ShaderPropertyType.Texture)
        {
            // Defaults are held as vectors, so a float read takes x; a colour declared white reads
            // as 1.
            value = p.DefaultValue.x;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>
    /// The fallback counts only when the shader declares no default either: with 0.5 declared and
    /// nothing set, the result is 0.5 whatever the fallback.
    /// </summary>
    public float GetFloat(int id, float fallback = 0f) => TryGetFloat(id, out float f) ? f : fallback;
    public float GetFloat(string name, float fallback = 0f) => GetFloat(Shader.PropertyToID(name), fallback);

    public bool TryGetVector(int id, out Vector4 value)
    {
        if ((_block is not null && _block.TryGetVector(id, out value)) ||
            (_material is not null && _material.TryGetVector(id, out value)) ||
            Shader.Globals.TryGetVector(id, out value))
        {
            return true;
        }
        if (_shader?.FindProperty(id) is { } p && p.Type != ShaderPropertyType.Texture)
        {
            value = p.DefaultValue;
            return true;
        }
        value = default;
        return false;
    }

    public Vector4 GetVector(int id, Vector4 fallback = default) => TryGetVector(id, out Vector4 v) ? v : fallback;
    public Vector4 GetVector(string name, Vector4 fallback = default) => GetVector(Shader.PropertyToID(name), fallback);

    public Color GetColor(int id, Color fallback) => TryGetVector(id, out Vector4 v) ? (Color)v : fallback;
    public Color GetColor(string name, Color fallback) => GetColor(Shader.PropertyToID(name), fallback);

    public Texture? GetTexture(int id)
    {
        if (_block is not null && _block.TryGetTexture(id, out Texture? t))
        {
            return t;
        }
        if (_material is not null && _material.TryGetTexture(id, out t))
        {
            return t;
        }
        // A texture declaration supplies no value here, so an id unset in all three sheets gives
        // null.
        return Shader.Globals.TryGetTexture(id, out t) ? t : null;
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>Tiling (xy) and offset (zw) of a texture property; (1, 1, 0, 0) when unset.</summary>
    public Vector4 GetScaleOffset(int id)
    {
        if (_block is not null && _block.TryGetScaleOffset(id, out Vector4 st))
        {
            return st;
        }
        if (_material is not null && _material.TryGetScaleOffset(id, out st))
        {
            return st;
        }
        // Globals are not asked for tiling, even when the texture itself came from them.
        return new Vector4(1f, 1f, 0f, 0f);
    }

    /// <summary>A sampler over a texture property, empty (reads white) when unset.</summary>
    public TextureSampler GetSampler(int id) => TextureSampler.For(GetTexture(id));
}
