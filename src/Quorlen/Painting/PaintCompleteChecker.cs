using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>The completion checker of <see cref="RenderTexturePainter"/>: it follows that painter's pen texture and brush scale.</summary>
public sealed class PaintCompleteChecker : BrushChecker
{
    /// <summary>The points to clear.</summary>
    public ScribbleCheckData? checkData;

    /// <summary>The painter on the same object, found at start.</summary>
    public RenderTexturePainter? m_painter;

    public PaintCompleteChecker()
        : base(canResetDataByDefault: false)
    {
    }

    public RenderTexturePainter? painter => m_painter;

    private protected override BrushCheckData? Data => checkData;

    private protected override BrushCheckData NewData() => new ScribbleCheckData();

    private protected override void SetData(BrushCheckData data) => checkData = (ScribbleCheckData)data;

    private protected override void FindPainter() => m_painter = GetComponent<RenderTexturePainter>();

    private protected override bool TryGetPen(out Texture pen, out float brushScale)
    {
        if (m_painter is { penTex: { } texture } p)
        {
            pen = texture;
            brushScale = p.brushScale;
            return true;
        }
        pen = null!;
        brushScale = 0f;
        return false;
    }
}
