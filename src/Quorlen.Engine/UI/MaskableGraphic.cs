namespace Quorlen.Engine.UI;

/// <summary>A graphic that masks above it (<see cref="Mask"/>, <see cref="RectMask2D"/>) clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField]
    private bool m_Maskable = true;

    protected MaskableGraphic()
    {
    }

    private protected MaskableGraphic(Color initialColor)
        : base(initialColor)
    {
    }

    public bool maskable
    {
        get => m_Maskable;
        set => m_Maskable = value;
    }

    /// <summary>Whether this graphic is the shape of a mask on its object.</summary>
    public bool isMaskingGraphic => GetComponent<Mask>() is { enabled: true };
}
