/*
 * Holds a shader and the values set on it, and turns them into a bound FragmentPass when something
 * draws. Setters that take a name look up its id and write to Sheet; colours, numbers and vectors
 * are read through Props, which also knows the shader's program, while textures and matrices are
 * read from Sheet alone. BindPass keeps its pass between draws and compares version numbers to see
 * whether it is out of date. A change that affects drawing must therefore move Sheet.Version or
 * drop the pass, or the old binding stays in use.
 */
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// A shader with named values: colours, floats, vectors, textures with their tiling and offset,
/// matrices. Values the material has not set read the shader's declared defaults.
/// </summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    /// <summary>
    /// Looked up once for all materials, so color and mainTexture need no name lookup on each
    /// access.
    /// </summary>
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");

    /// <summary>
    /// Ordinal comparison: keywords that differ only in case are different keywords.
    /// </summary>
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;
    /// <summary>
    /// Counts keyword changes; Touch writes it into the sheet.
    /// </summary>
    private int _touches;

    // The bound pass and what it was bound from, so binding happens only when something changed.
    private FragmentPass? _pass;
    /// <summary>
    /// The program that _pass was created from; BindPass makes a new pass when the shader's program
    /// is a different object.
    /// </summary>
    private FragmentShader? _passProgram;
    private int _boundVersion = -1;
    private PropertySheet? _boundBlock;
    /// <summary>
    /// -1 also means "no block", the same number BindPass uses when it gets none.
    /// </summary>
    private int _boundBlockVersion = -1;
    /// <summary>
    /// This and the texture epoch are compared with static counters, so a change in either makes
    /// each material rebind at its next BindPass.
    /// </summary>
    private int _boundGlobals = -1;
    private int _boundEpoch = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = shader.name;
    }

    /// <summary>A copy of another material: its shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        // The bound pass is not taken over; the copy creates its own at its first BindPass.
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Sheet.CopyFrom(source.Sheet);
        _renderQueue = source._renderQueue;
        _keywords.UnionWith(source._keywords);
        name = source.name;
    }

    internal PropertySheet Sheet { get; } = new();

    public Shader shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            // The pass belongs to the old shader, so BindPass must create another. The values in
            // Sheet stay and apply to the new shader.
            _pass = null;
        }
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor(s_color);
        set => SetColor(s_color, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? mainTexture
    {
        get => GetTexture(s_mainTex);
        set => SetTexture(s_mainTex, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(s_mainTex);
        set => SetTextureOffset(s_mainTex, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(s_mainTex);
        set => SetTextureScale(s_mainTex, value);
    }

    /// <summary>Drawing queue; -1 (the default) uses the shader's.</summary>
    public int renderQueue
    {
        // Any negative value counts as unset: with -1 and a shader queue of 3000 this reads 3000,
        // while a set 2450 reads 2450.
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    public int passCount => 1;

    /// <summary>
    /// Reading gives a new array, so changing it does not change the material. Assigning replaces
    /// the whole set, drops duplicates, and null leaves it empty.
    /// </summary>
    public string[] shaderKeywords
    {
        get => [.. _keywords];
        set
        {
            _keywords.Clear();
            if (value is not null)
            {
                _keywords.UnionWith(value);
            }
            Touch();
        }
    }

    public void EnableKeyword(string keyword)
    {
        // Adding a keyword twice leaves one entry, though Touch still causes a rebind.
        _keywords.Add(keyword);
        Touch();
    }

    public void DisableKeyword(string keyword)
    {
        _keywords.Remove(keyword);
        Touch();
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>True when the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => _shader.Program.HasProperty(id) || Sheet.Has(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetValue(id, PropertySheet.Kind.Color, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Props.GetColor(id, default);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// A float takes the x of a four-part value, so that numbers, colours and vectors share one
    /// kind of entry.
    /// </summary>
    public void SetFloat(int id, float value) => Sheet.SetValue(id, PropertySheet.Kind.Float, new Vector4(value, 0f, 0f, 0f));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Props.GetFloat(id);

    /// <summary>
    /// Whole numbers are stored as floats, exact up to 16777216; 16777217 is stored as 16777216.
    /// Reading cuts toward zero, so a float of 2.7 reads as 2 and -2.7 as -2.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public int GetInt(int id) => (int)GetFloat(id);
    public void SetInteger(string name, int value) => SetFloat(name, value);
    public int GetInteger(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetValue(id, PropertySheet.Kind.Vector, value);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Props.GetVector(id);

    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>
    /// Looks only at the material's own values. A missing name, or one holding another kind of
    /// value, gives the identity matrix.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) =>
        Sheet.TryGet(Shader.PropertyToID(name), out PropertySheet.Entry e) && e.Kind == PropertySheet.Kind.Matrix ? e.Matrix : Matrix4x4.identity;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// Returns only a texture set on this material, otherwise null; a default declared by the
    /// shader is not consulted.
    /// </summary>
    public Texture? GetTexture(int id) => Sheet.TryGetTexture(id, out Texture? t) ? t : null;

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);

    public void SetTextureOffset(int id, Vector2 value)
    {
        // Tiling and offset share one vector, tiling in x and y, offset in z and w, so the other
        // half is read first and written back. With tiling (2, 2), setting the offset (0.5, 0)
        // stores (2, 2, 0.5, 0).
        Vector2 scale = GetTextureScale(id);
        Sheet.SetScaleOffset(id, new Vector4(scale.x, scale.y, value.x, value.y));
    }

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);

    public void SetTextureScale(int id, Vector2 value)
    {
        Vector2 offset = GetTextureOffset(id);
        Sheet.SetScaleOffset(id, new Vector4(value.x, value.y, offset.x, offset.y));
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int id)
    {
        // The found flag is not checked: for a texture without an entry, whatever the call puts in
        // st is the answer.
        Sheet.TryGetScaleOffset(id, out Vector4 st);
        return new Vector2(st.z, st.w);
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int id)
    {
        Sheet.TryGetScaleOffset(id, out Vector4 st);
        return new Vector2(st.x, st.y);
    }

    /// <summary>Copies every value of another material (not its shader).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // The render queue is left as it was, unlike in the copying constructor.
        Sheet.CopyFrom(other.Sheet);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
    }

    /// <summary>Makes this material the pass of GL immediate drawing; false when it cannot be used.</summary>
    public bool SetPass(int pass)
    {
        // Only pass 0 exists, in line with passCount. On refusal the device keeps the pass it had.
        if (IsDestroyed || pass != 0)
        {
            return false;
        }
        GraphicsDevice.Current.SetPass(this);
        return true;
    }

    public EngineObject CloneAsset() => new Material(this);

    /// <summary>
    /// No block is given here, so the getters do not see a renderer's overrides.
    /// </summary>
    private MaterialProperties Props => new(null, Sheet, _shader.Program);

    /// <summary>
    /// Keywords live outside the sheet, so a change to them would go unnoticed by BindPass. Writing
    /// a new number under id -1 moves the sheet's version; that id must not be used for a real
    /// property.
    /// </summary>
    private void Touch() => Sheet.SetValue(-1, PropertySheet.Kind.Float, new Vector4(++_touches, 0f, 0f, 0f));

    /// <summary>
    /// The shader's pass bound to this material's values (with a renderer's block over them):
    /// its render state and, for texture-times-colour shaders, the modulated form. Rebinds only
    /// when a value changed; the window backend reads blend state from it.
    /// </summary>
    public FragmentPass BindPass(MaterialPropertyBlock? block = null)
    {
        FragmentShader program = _shader.Program;
        // An empty block counts as none, so passing one does not cause a rebind.
        PropertySheet? blockSheet = block is { isEmpty: false } ? block.Sheet : null;
        bool stale = false;
        if (_pass is null || !ReferenceEquals(_passProgram, program))
        {
            _pass = program.CreatePass();
            _passProgram = program;
            stale = true;
        }
        int blockVersion = blockSheet?.Version ?? -1;
        // The block is compared by identity as well as version, since two blocks can have the same
        // version number.
        if (stale || _boundVersion != Sheet.Version || !ReferenceEquals(_boundBlock, blockSheet) || _boundBlockVersion != blockVersion ||
            _boundGlobals != Shader.Globals.Version || _boundEpoch != Texture.Epoch)
        {
            _pass.Bind(new MaterialProperties(blockSheet, Sheet, program), program.DefaultState);
            _boundVersion = Sheet.Version;
            _boundBlock = blockSheet;
            _boundBlockVersion = blockVersion;
            _boundGlobals = Shader.Globals.Version;
            _boundEpoch = Texture.Epoch;
        }
        // The same object is returned for each block and bound again when the block differs, so a
        // caller must finish with it before the next BindPass.
        return _pass;
    }
}
