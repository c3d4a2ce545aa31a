namespace Quorlen.Engine.UI;

/// <summary>
/// A label: text in a font, size, style and colour, aligned in the rectangle, with line spacing,
/// wrapping or overflowing horizontally, truncated or overflowing vertically, and the
/// &lt;color=#rrggbb&gt; rich-text tag. Without a font it uses <see cref="Font.defaultFont"/>.
/// Characters are rendered at the canvas's pixel scale, so they stay sharp when scaled.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField]
    private string m_Text = "";

    [SerializeField]
    private Font? m_Font;

    [SerializeField]
    private int m_FontSize = 14;

    [SerializeField]
    private FontStyle m_FontStyle = FontStyle.Normal;

    [SerializeField]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private float m_LineSpacing = 1f;

    [SerializeField]
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private bool m_RichText = true;

    [SerializeField]
    private bool m_BestFit;

    [SerializeField]
    private int m_MinSize = 10;

    [SerializeField]
    private int m_MaxSize = 40;

    [SerializeField]
    private bool m_AlignByGeometry;

    private readonly TextLayout _layout = new();
    private readonly List<Texture2D?> _quadPages = [];

    public Text()
        : base(new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f))
    {
    }

    public virtual string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    public Font? font
    {
        get => m_Font is { IsDestroyed: false } f ? f : null;
        set => m_Font = value;
    }

    public int fontSize
    {
        get => m_FontSize;
        set => m_FontSize = Math.Clamp(value, 0, 300);
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => m_FontStyle = value;
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => m_Alignment = value;
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => m_LineSpacing = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => m_HorizontalOverflow = value;
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => m_VerticalOverflow = value;
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => m_RichText = value;
    }

    /// <summary>Kept for content; text is always laid out at <see cref="fontSize"/>.</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => m_BestFit = value;
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => m_MinSize = value;
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => m_MaxSize = value;
    }

    public bool alignByGeometry
    {
        get => m_AlignByGeometry;
        set => m_AlignByGeometry = value;
    }

    /// <summary>Screen pixels per canvas unit, the scale characters are rendered at.</summary>
    public float pixelsPerUnit => canvas is { } c ? c.scaleFactor : 1f;

    public override Texture mainTexture => _quadPages.Find(p => p is not null) ?? (Texture)Texture2D.whiteTexture;

    public virtual float minWidth => 0f;

    /// <summary>Width of the longest line without wrapping.</summary>
    public virtual float preferredWidth => Measure(float.PositiveInfinity, HorizontalWrapMode.Overflow).Width;

    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;

    /// <summary>Height of all lines, wrapped at the current width.</summary>
    public virtual float preferredHeight => Measure(rectTransform.rect.width, m_HorizontalOverflow).Height;

    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public override void SetNativeSize()
    {
        RectTransform rt = rectTransform;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    /// <summary>How many lines the text has at the current size.</summary>
    public int lineCount
    {
        get
        {
            var layout = new TextLayout();
            layout.Build(m_Text, SettingsFor(m_HorizontalOverflow, VerticalWrapMode.Overflow), rectTransform.rect);
            return layout.LineCount;
        }
    }

    private TextLayout Measure(float width, HorizontalWrapMode wrap)
    {
        var layout = new TextLayout();
        layout.Build(m_Text, SettingsFor(wrap, VerticalWrapMode.Overflow), new Rect(0f, -1e6f, width, 1e6f));
        return layout;
    }

    private TextLayout.Settings SettingsFor(HorizontalWrapMode wrap, VerticalWrapMode vertical) => new(
        font ?? Font.defaultFont,
        m_FontSize,
        m_FontStyle,
        m_RichText,
        color,
        m_Alignment,
        m_LineSpacing,
        wrap,
        vertical,
        pixelsPerUnit);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        _quadPages.Clear();
        if (m_FontSize <= 0)
        {
            return;
        }
        _layout.Build(m_Text, SettingsFor(m_HorizontalOverflow, m_VerticalOverflow), rectTransform.rect);
        foreach (TextLayout.Quad q in _layout.Quads)
        {
            vh.AddQuad(q.Position, q.Uv, q.Color);
            _quadPages.Add(q.Visible ? q.Page : null);
        }
    }

    // Characters may sit on different atlas pages; empty quads draw nothing.
    internal override Texture? TextureForVertex(int vertexIndex)
    {
        int quad = vertexIndex / 4;
        return quad < _quadPages.Count ? _quadPages[quad] : mainTexture;
    }
}
