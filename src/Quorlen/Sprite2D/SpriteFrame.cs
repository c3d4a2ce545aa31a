using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>
/// Draws one frame of a texture atlas as a quad: pivot, texture offset, tint, brightness and
/// drawing order. It is the visual element of the 2D skeletal animations. Property changes after
/// the quad exists update it at once, except the tint, which waits for <see cref="UpdateFrame"/>.
/// </summary>
public sealed class SpriteFrame : MonoBehaviour
{
    private static readonly int[] s_triangles = [0, 1, 2, 2, 3, 0];

    [SerializeField]
    private string m_FrameName = "";

    public TextureFrames? textureFrames;

    [SerializeField]
    private TextureFrame? m_Frame;

    [SerializeField]
    private Vector2 m_pivot;

    [SerializeField]
    private Vector2 m_uvOffset;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private bool m_ColorIsDirty;

    [SerializeField]
    private bool m_PreMultiplyAlpha;

    [SerializeField]
    private float m_brightness;

    [SerializeField]
    private string m_sortingLayerName = "Default";

    [SerializeField]
    private int m_sortingOrder;

    [SerializeField]
    private bool m_createdMesh;

    private Mesh? m_mesh;
    private Color[]? m_Colors;
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;

    /// <summary>The frame shown, by name; the frame's own name while none was given.</summary>
    public string frameName
    {
        get => string.IsNullOrEmpty(m_FrameName) ? m_Frame?.name ?? "" : m_FrameName;
        set
        {
            if (value == m_FrameName)
            {
                return;
            }
            m_FrameName = value ?? "";
            if (isCreatedMesh && textureFrames?.GetTextureFrame(m_FrameName) is { } found)
            {
                frame = found;
            }
        }
    }

    public TextureFrame? frame
    {
        get => m_Frame;
        set
        {
            if (value is null || ReferenceEquals(value, m_Frame))
            {
                return;
            }
            m_Frame = value;
            UpdateVertex();
            UpdateUV();
            if (value.material is { } m && meshRenderer.sharedMaterial is null)
            {
                meshRenderer.sharedMaterial = m;
            }
        }
    }

    /// <summary>The pivot as a fraction of the frame size.</summary>
    public Vector2 pivot
    {
        get => m_pivot;
        set
        {
            if (value == m_pivot)
            {
                return;
            }
            m_pivot = value;
            UpdateVertex();
        }
    }

    /// <summary>Texture-coordinate offset in hundredths.</summary>
    public Vector2 uvOffset
    {
        get => m_uvOffset;
        set
        {
            if (value == m_uvOffset)
            {
                return;
            }
            m_uvOffset = value;
            UpdateUV();
        }
    }

    /// <summary>The tint; applied at the next <see cref="UpdateFrame"/>.</summary>
    public Color color
    {
        get => m_Color;
        set
        {
            if (value == m_Color)
            {
                return;
            }
            m_Color = value;
            m_ColorIsDirty = true;
        }
    }

    /// <summary>0 leaves the tint, 1 triples it; values outside 0..1 count as the nearest end.</summary>
    public float brightness
    {
        get => m_brightness;
        set
        {
            if (value == m_brightness)
            {
                return;
            }
            m_brightness = value;
            UpdateVertexColor();
        }
    }

    /// <summary>Whether vertex colours carry premultiplied alpha.</summary>
    public bool preMultiplyAlpha
    {
        get => m_PreMultiplyAlpha;
        set
        {
            if (value == m_PreMultiplyAlpha)
            {
                return;
            }
            m_PreMultiplyAlpha = value;
            UpdateVertexColor();
        }
    }

    public string sortingLayerName
    {
        get => m_sortingLayerName;
        set
        {
            if (value == m_sortingLayerName)
            {
                return;
            }
            m_sortingLayerName = value ?? "Default";
            UpdateSorting();
        }
    }

    public int sortingOrder
    {
        get => m_sortingOrder;
        set
        {
            if (value == m_sortingOrder)
            {
                return;
            }
            m_sortingOrder = value;
            UpdateSorting();
        }
    }

    /// <summary>The quad was made and is still there.</summary>
    public bool isCreatedMesh => m_createdMesh && m_mesh is { IsDestroyed: false };

    /// <summary>The quad's mesh, none before <see cref="CreateQuad"/>.</summary>
    public Mesh? mesh => m_mesh;

    public Material? material
    {
        get => meshRenderer.sharedMaterial;
        set => meshRenderer.sharedMaterial = value;
    }

    public MeshFilter meshFilter => m_MeshFilter is { IsDestroyed: false } f ? f : m_MeshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();

    public MeshRenderer meshRenderer => m_MeshRenderer is { IsDestroyed: false } r ? r : m_MeshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        // The quad is made at run time and never saved; one marked made but gone is made again.
        if (m_createdMesh && !isCreatedMesh)
        {
            CreateQuad();
            if (!string.IsNullOrEmpty(m_FrameName) && textureFrames?.GetTextureFrame(m_FrameName) is { } found)
            {
                frame = found;
            }
        }
        UpdateVertexColor();
    }

    /// <summary>Makes the quad (when missing) and fills it from the frame, colours and sorting.</summary>
    public void CreateQuad()
    {
        if (m_mesh is null || m_mesh.IsDestroyed)
        {
            m_mesh = new Mesh { name = "SpriteFrame" };
            m_mesh.MarkDynamic();
        }
        m_mesh.vertices = new Vector3[4];
        m_mesh.uv = new Vector2[4];
        m_mesh.colors = new Color[4];
        m_mesh.triangles = s_triangles;
        meshFilter.sharedMesh = m_mesh;
        MeshRenderer r = meshRenderer;
        r.shadowCastingMode = Engine.Rendering.ShadowCastingMode.Off;
        r.receiveShadows = false;
        if (r.sharedMaterial is null && m_Frame?.material is { } m)
        {
            r.sharedMaterial = m;
        }
        UpdateVertex();
        UpdateUV();
        UpdateVertexColor();
        UpdateSorting();
        m_mesh.RecalculateBounds();
        m_createdMesh = true;
    }

    /// <summary>Applies a tint set since the last call.</summary>
    public void UpdateFrame()
    {
        if (m_ColorIsDirty)
        {
            m_ColorIsDirty = false;
            UpdateVertexColor();
        }
    }

    public void UpdateSorting()
    {
        if (m_MeshRenderer is null && GetComponent<MeshRenderer>() is null)
        {
            return;
        }
        meshRenderer.sortingLayerName = m_sortingLayerName;
        meshRenderer.sortingOrder = m_sortingOrder;
    }

    /// <summary>Corners from the frame's size, trim offset and pivot, at 100 pixels a unit.</summary>
    public void UpdateVertex()
    {
        if (m_Frame is not { } f || m_mesh is not { IsDestroyed: false } mesh)
        {
            return;
        }
        float w = f.isRotated ? f.rect.height : f.rect.width;
        float h = f.isRotated ? f.rect.width : f.rect.height;
        Vector3 o = f.frameOffset;
        float px = w * m_pivot.x, py = h * m_pivot.y;
        mesh.vertices =
        [
            new Vector3((o.x - px) * 0.01f, (o.y - py) * 0.01f, 0f),
            new Vector3((o.x - px) * 0.01f, (o.y + h - py) * 0.01f, 0f),
            new Vector3((o.x + w - px) * 0.01f, (o.y + h - py) * 0.01f, 0f),
            new Vector3((o.x + w - px) * 0.01f, (o.y - py) * 0.01f, 0f),
        ];
        mesh.RecalculateBounds();
    }

    /// <summary>Texture coordinates of the frame's rectangle, the atlas counted from its bottom, less the offset.</summary>
    public void UpdateUV()
    {
        if (m_mesh is not { IsDestroyed: false } mesh || m_Frame is not { } f)
        {
            return;
        }
        Vector2 size = f.atlasTextureSize;
        if (size.x <= 1f && size.y <= 1f)
        {
            return;
        }
        Rect r = f.rect;
        float atlasH = size.y;
        Vector2 offset = m_uvOffset * 0.01f;
        Vector2 Uv(float x, float y) => new Vector2(x / size.x, y / size.y) - offset;
        Vector2 uv0 = Uv(r.x, atlasH - r.y - r.height);
        Vector2 uv1 = Uv(r.x, atlasH - r.y);
        Vector2 uv2 = Uv(r.x + r.width, atlasH - r.y);
        Vector2 uv3 = Uv(r.x + r.width, atlasH - r.y - r.height);
        mesh.uv = f.isRotated ? [uv3, uv0, uv1, uv2] : [uv0, uv1, uv2, uv3];
    }

    /// <summary>The tint times one plus twice the brightness (0..1), on every channel, premultiplied when asked.</summary>
    public void UpdateVertexColor()
    {
        if (m_mesh is not { IsDestroyed: false } mesh)
        {
            return;
        }
        int n = mesh.vertexCount;
        if (m_Colors is null || m_Colors.Length != n)
        {
            m_Colors = new Color[n];
        }
        Color c = m_Color * (1f + (2f * Mathf.Clamp01(m_brightness)));
        if (m_PreMultiplyAlpha)
        {
            c = new Color(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
        }
        for (int i = 0; i < Math.Min(4, n); i++)
        {
            m_Colors[i] = c;
        }
        mesh.colors = m_Colors;
    }
}
