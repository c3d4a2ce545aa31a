/*
 * Holds four side amounts and grows or shrinks a rectangle by them, with y pointing up, so the
 * bottom amount moves the origin.
 */
namespace Quorlen.Engine;

/// <summary>Padding on the four sides of a rectangle, in whole units.</summary>
[Serializable]
public sealed class RectOffset
{
    [SerializeField]
    private int m_Left;

    [SerializeField]
    private int m_Right;

    [SerializeField]
    private int m_Top;

    [SerializeField]
    private int m_Bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        m_Left = left;
        m_Right = right;
        m_Top = top;
        m_Bottom = bottom;
    }

    public int left { get => m_Left; set => m_Left = value; }
    public int right { get => m_Right; set => m_Right = value; }
    public int top { get => m_Top; set => m_Top = value; }
    public int bottom { get => m_Bottom; set => m_Bottom = value; }
    public int horizontal => m_Left + m_Right;
    public int vertical => m_Top + m_Bottom;

    /// <summary>
    /// With left 2, right 3, top 4 and bottom 5, (10, 10, 20, 20) becomes (8, 5, 25, 29).
    /// </summary>
    public Rect Add(Rect rect) => new(rect.x - m_Left, rect.y - m_Bottom, rect.width + horizontal, rect.height + vertical);

    /// <summary>
    /// Undoes Add with the same amounts. Nothing is clamped, so padding wider than the rectangle
    /// gives a negative width.
    /// </summary>
    public Rect Remove(Rect rect) => new(rect.x + m_Left, rect.y + m_Bottom, rect.width - horizontal, rect.height - vertical);

    public override string ToString() => $"RectOffset (l:{m_Left} r:{m_Right} t:{m_Top} b:{m_Bottom})";
}
