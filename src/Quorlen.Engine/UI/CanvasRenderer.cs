namespace Quorlen.Engine.UI;

/// <summary>
/// The drawing side of a graphic: a colour (crossfades and tints go here, not into the graphic's
/// own colour) and a cull switch. Graphics work without one; content made elsewhere carries it.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private Color _color = Color.white;

    /// <summary>When set, the graphic is not drawn (it still takes hits).</summary>
    public bool cull { get; set; }

    public bool cullTransparentMesh { get; set; }

    public bool hasMoved => false;

    public int absoluteDepth { get; internal set; } = -1;

    public void SetColor(Color color) => _color = color;

    public Color GetColor() => _color;

    public void SetAlpha(float alpha) => _color.a = alpha;

    public float GetAlpha() => _color.a;

    public void Clear()
    {
    }
}
