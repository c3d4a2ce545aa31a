/*
 * Keeps a renderer's overrides in a PropertySheet, the same store a Material has, so that
 * Material.BindPass can lay them over the material's values. Setters write to Sheet, and BindPass
 * watches its version to notice changes between draws. Getters see only this block: a name not set
 * here gives zero, null or the identity matrix, not the material's value.
 */
namespace Quorlen.Engine;

/// <summary>Values a renderer puts over its material's for its own draws only.</summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Sheet { get; } = new();

    /// <summary>
    /// BindPass treats an empty block like no block at all.
    /// </summary>
    public bool isEmpty => Sheet.Count == 0;

    public void Clear() => Sheet.Clear();

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Sheet.SetValue(id, PropertySheet.Kind.Color, value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Sheet.SetValue(id, PropertySheet.Kind.Float, new Vector4(value, 0f, 0f, 0f));
    /// <summary>
    /// Stored as a float, as in Material, so GetInt cuts off any fraction.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Sheet.SetValue(id, PropertySheet.Kind.Vector, value);
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Sheet.SetTexture(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Sheet.SetMatrix(Shader.PropertyToID(name), value);

    public Color GetColor(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out Vector4 v) ? v : default;
    public float GetFloat(string name) => Sheet.TryGetFloat(Shader.PropertyToID(name), out float f) ? f : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => Sheet.TryGetVector(Shader.PropertyToID(name), out Vector4 v) ? v : default;
    public Texture? GetTexture(string name) => Sheet.TryGetTexture(Shader.PropertyToID(name), out Texture? t) ? t : null;

    /// <summary>
    /// The kind is checked too, so a float or colour under this name also gives the identity
    /// matrix.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) =>
        Sheet.TryGet(Shader.PropertyToID(name), out PropertySheet.Entry e) && e.Kind == PropertySheet.Kind.Matrix ? e.Matrix : Matrix4x4.identity;

    /// <summary>Copies the values of another block (used by renderers to hand out copies).</summary>
    internal void CopyFrom(MaterialPropertyBlock other) => Sheet.CopyFrom(other.Sheet);
}
