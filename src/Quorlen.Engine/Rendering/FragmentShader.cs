namespace Quorlen.Engine.Rendering;

/// <summary>
/// A fragment program written in C#, registered by name in <see cref="ShaderRegistry"/>. It
/// declares its properties (with the defaults materials read when they have no value) and its
/// default render state, and makes passes that bind material values and colour pixels.
/// </summary>
public abstract class FragmentShader
{
    private readonly List<ShaderProperty> _properties = [];
    private readonly Dictionary<int, ShaderProperty> _byId = [];

    protected FragmentShader(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Drawing queue of materials that do not set their own (2000 geometry, 3000 transparent).</summary>
    public virtual int RenderQueue => 3000;

    /// <summary>Blend, cut-off, culling and depth before material floats override them.</summary>
    public virtual RenderState DefaultState => RenderState.AlphaBlended;

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    /// <summary>The GLSL program a window draws this shader with; null draws it with the rasterizer.</summary>
    public virtual GlslTwin? Glsl => null;

    public ShaderProperty? FindProperty(int id) => _byId.GetValueOrDefault(id);

    public bool HasProperty(int id) => _byId.ContainsKey(id);

    /// <summary>Declares a property; materials of this shader then report it in HasProperty.</summary>
    protected void Declare(string name, ShaderPropertyType type, Vector4 defaultValue = default)
    {
        var p = new ShaderProperty(name, type, defaultValue);
        _properties.Add(p);
        _byId[p.Id] = p;
    }

    protected void DeclareColor(string name, Color defaultValue) => Declare(name, ShaderPropertyType.Color, defaultValue);
    protected void DeclareFloat(string name, float defaultValue) => Declare(name, ShaderPropertyType.Float, new Vector4(defaultValue, 0f, 0f, 0f));
    protected void DeclareTexture(string name) => Declare(name, ShaderPropertyType.Texture);

    /// <summary>A new pass object; each material keeps its own and rebinds it when values change.</summary>
    public abstract FragmentPass CreatePass();
}
