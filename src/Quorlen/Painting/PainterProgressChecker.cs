using Quorlen.Engine;

namespace Quorlen.Painting;

/// <summary>The progress checker of <see cref="Painter"/>: it follows the painter's pen texture and brush scale.</summary>
public sealed class PainterProgressChecker : BrushChecker
{
    /// <summary>The points to clear.</summary>
    public PainterCheckData? checkData;

    /// <summary>The painter on the same object, found at start.</summary>
    public Painter? m_painter;

    public PainterProgressChecker()
        : base(canResetDataByDefault: true)
    {
    }

    public Painter? painter => m_painter;

    private protected override BrushCheckData? Data => checkData;

    private protected override BrushCheckData NewData() => new PainterCheckData();

    private protected override void SetData(BrushCheckData data) => checkData = (PainterCheckData)data;

    private protected override void FindPainter() => m_painter = GetComponent<Painter>();

    private protected override (RegionMap Map, int Region)? Clip =>
        m_painter is { clipToRegion: true, regionMap: { } map, m_strokeRegion: > 0 } p ? (map, p.m_strokeRegion) : null;

    private protected override bool TryGetPen(out Texture pen, out float brushScale)
    {
        if (m_painter is { penMat.mainTexture: { } texture } p)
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
