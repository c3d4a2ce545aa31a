using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// Something a camera draws: materials, a sorting layer and order, and a per-renderer property
/// block laid over the materials' values. Subclasses supply the geometry.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    private bool[] _instanced = [];
    private MaterialPropertyBlock? _block;
    private int _sortingLayerId;

    /// <summary>Disabled renderers are not drawn.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>True when an enabled camera saw the renderer in the last frame (on its layers, inside its view).</summary>
    public bool isVisible { get; internal set; }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;

    public int sortingLayerID
    {
        get => _sortingLayerId;
        set => _sortingLayerId = value;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    public int sortingOrder { get; set; }

    /// <summary>The first material, shared with everything else that uses it.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : DefaultMaterial;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _instanced = new bool[1];
            }
            _materials[0] = value;
            _instanced[0] = false;
        }
    }

    /// <summary>The first material, copied for this renderer alone on first use.</summary>
    public Material? material
    {
        get
        {
            Material? m = sharedMaterial;
            if (m is null)
            {
                return null;
            }
            if (_materials.Length == 0 || !_instanced[0])
            {
                var copy = new Material(m) { name = m.name + " (Instance)" };
                sharedMaterial = copy;
                _instanced[0] = true;
                return copy;
            }
            return m;
        }
        set => sharedMaterial = value;
    }

    public Material?[] sharedMaterials
    {
        get => _materials.Length == 0 && DefaultMaterial is { } d ? [d] : (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _instanced = new bool[_materials.Length];
        }
    }

    public Material?[] materials
    {
        get
        {
            if (_materials.Length == 0 && DefaultMaterial is not null)
            {
                sharedMaterial = DefaultMaterial;
            }
            for (int i = 0; i < _materials.Length; i++)
            {
                if (_materials[i] is { } m && !_instanced[i])
                {
                    _materials[i] = new Material(m) { name = m.name + " (Instance)" };
                    _instanced[i] = true;
                }
            }
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>The material drawn when none was assigned (sprites and lines have one).</summary>
    private protected virtual Material? DefaultMaterial => null;

    internal Material? MaterialAt(int index) =>
        _materials.Length == 0 ? (index == 0 ? DefaultMaterial : null) : index < _materials.Length ? _materials[index] : null;

    internal int MaterialCount => Math.Max(_materials.Length, DefaultMaterial is null ? 0 : 1);

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(properties);
    }

    /// <summary>Copies the renderer's block into <paramref name="dest"/> (cleared when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block is null)
        {
            dest.Clear();
        }
        else
        {
            dest.CopyFrom(_block);
        }
    }

    public bool HasPropertyBlock() => _block is not null;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;
    public Matrix4x4 worldToLocalMatrix => transform.worldToLocalMatrix;

    /// <summary>The geometry's box in local space.</summary>
    public virtual Bounds localBounds => default;

    /// <summary>The geometry's box in world space.</summary>
    public virtual Bounds bounds => Transformed(localBounds, transform.localToWorldMatrix);

    internal static Bounds Transformed(Bounds b, Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(b.center), e = b.extents;
        Vector3 ax = m.MultiplyVector(new Vector3(e.x, 0f, 0f)), ay = m.MultiplyVector(new Vector3(0f, e.y, 0f)), az = m.MultiplyVector(new Vector3(0f, 0f, e.z));
        var ext = new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Whether there is anything to draw (a sprite, a mesh, a line).</summary>
    internal virtual bool HasGeometry => true;

    /// <summary>Adds what this renderer draws for the camera to the list.</summary>
    internal abstract void Collect(Camera camera, List<RenderItem> items);

    private protected override void OnComponentEnable()
    {
        SceneDrawingRegistry? r = SceneDrawingRegistry.Current;
        if (r is not null && !r.Renderers.Contains(this))
        {
            r.Renderers.Add(this);
        }
    }

    private protected override void OnComponentDisable()
    {
        SceneDrawingRegistry.Current?.Renderers.Remove(this);
        isVisible = false;
    }
}
