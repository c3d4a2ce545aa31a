namespace Quorlen.Engine.UI;

/// <summary>Draws a texture (or part of it, <see cref="uvRect"/>) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField]
    private Texture? m_Texture;

    [SerializeField]
    private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => m_Texture is { IsDestroyed: false } t ? t : null;
        set => m_Texture = value;
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set => m_UVRect = value;
    }

    public override Texture mainTexture => texture ?? Texture2D.whiteTexture;

    /// <summary>Makes the rectangle the size of the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        if (texture is not { } t)
        {
            return;
        }
        RectTransform rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * m_UVRect.width, t.height * m_UVRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        vh.AddQuad(GetPixelAdjustedRect(), m_UVRect, color);
    }
}
