using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>
/// Feeds a world rectangle to shared materials ("_MaskType" and "_MaskClip", x1, y1, x2, y2),
/// so that every sprite drawn with them is clipped to it ("Sprites/SpriteMask" does the clipping).
/// The rectangle is <see cref="maskSize"/> in this object's local units.
/// </summary>
public sealed class SpriteMask : MonoBehaviour
{
    private const float MinimumSize = 0.0001f;
    private static readonly int s_maskType = Shader.PropertyToID("_MaskType");
    private static readonly int s_maskClip = Shader.PropertyToID("_MaskClip");

    public MaskType maskType = MaskType.MaskedCanRotate;
    public Rect maskSize = new(0f, 0f, 1f, 1f);
    public Material?[]? maskMaterials;
    public bool updateAlways = true;

    [SerializeField]
    private Vector4 m_ClipRect;

    /// <summary>The rectangle last sent (x1, y1, x2, y2 in world units).</summary>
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
        if (maskMaterials is null)
        {
            return;
        }
        // A rectangle of no size would clip everything away and divide by nothing in the shaders.
        maskSize.width = MathF.Max(maskSize.width, MinimumSize);
        maskSize.height = MathF.Max(maskSize.height, MinimumSize);
        Vector3 a = transform.TransformPoint(maskSize.x, maskSize.y, 0f);
        Vector3 b = transform.TransformPoint(maskSize.x + maskSize.width, maskSize.y + maskSize.height, 0f);
        m_ClipRect = new Vector4(a.x, a.y, b.x, b.y);
        foreach (Material? m in maskMaterials)
        {
            if (m is { IsDestroyed: false })
            {
                m.SetFloat(s_maskType, (float)maskType);
                m.SetVector(s_maskClip, m_ClipRect);
            }
        }
    }
}
