using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>
/// Clips chosen renderers to this object's rectangle through their own property blocks, so each
/// may use its own material ("Sprites/SpriteMask2"): "_MaskClip" holds the rectangle's corners in
/// the renderer's space and "_Rotation" how far the mask is turned against the renderer.
/// </summary>
public sealed class SpriteMask2 : MonoBehaviour
{
    private static readonly int s_maskClip = Shader.PropertyToID("_MaskClip");
    private static readonly int s_rotation = Shader.PropertyToID("_Rotation");

    public Rect maskSize = new(0f, 0f, 1f, 1f);
    public List<Renderer?>? maskRenderer;
    public bool updateAlways = true;

    [SerializeField]
    private Vector4 m_ClipRect;

    private MaterialPropertyBlock? _block;

    /// <summary>The rectangle last sent, in the last renderer's space.</summary>
    public Vector4 clipRect => m_ClipRect;

    protected override void Start() => UpdateClip();

    protected override void LateUpdate()
    {
        if (updateAlways)
        {
            UpdateClip();
        }
    }

    public void UpdateClip()
    {
        if (maskRenderer is null)
        {
            return;
        }
        Vector3 a = transform.TransformPoint(maskSize.x, maskSize.y, 0f);
        Vector3 b = transform.TransformPoint(maskSize.x + maskSize.width, maskSize.y + maskSize.height, 0f);
        _block ??= new MaterialPropertyBlock();
        foreach (Renderer? r in maskRenderer)
        {
            if (r is not { IsDestroyed: false } || r.sharedMaterial is null)
            {
                continue;
            }
            Transform rt = r.transform;
            Vector3 la = rt.InverseTransformPoint(a), lb = rt.InverseTransformPoint(b);
            m_ClipRect = new Vector4(la.x, la.y, lb.x, lb.y);
            float turn = transform.InverseTransformDirection(rt.eulerAngles - transform.eulerAngles).z;
            r.GetPropertyBlock(_block);
            _block.SetFloat(s_rotation, -turn);
            _block.SetVector(s_maskClip, m_ClipRect);
            r.SetPropertyBlock(_block);
        }
    }
}
