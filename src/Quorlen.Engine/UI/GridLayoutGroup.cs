/*
 * Reports how much room a grid of equal cells needs and then places the children in it. GetTotal
 * answers for one axis at a time, from the child count, the constraint and, for a flexible grid's
 * height, the current width. SetLayoutHorizontal only sets widths; SetLayoutVertical works out the
 * cell counts and places the children on both axes. The width must therefore be settled before the
 * height is asked for and before the vertical pass runs.
 */
namespace Quorlen.Engine.UI;

/// <summary>
/// Lays the children out in cells of one size, filling rows (or columns) from a start corner; the
/// number of columns or rows is fixed or as many as fit.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetLayoutVertical reads value % 2 as right and value / 2 as lower, so
    /// LowerRight (3) gives 1 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField]
    private Corner m_StartCorner = Corner.UpperLeft;

    [SerializeField]
    private Axis m_StartAxis = Axis.Horizontal;

    [SerializeField]
    private Vector2 m_CellSize = new(100f, 100f);

    [SerializeField]
    private Vector2 m_Spacing = Vector2.zero;

    [SerializeField]
    private Constraint m_Constraint = Constraint.Flexible;

    [SerializeField]
    private int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set => m_StartCorner = value; }
    public Axis startAxis { get => m_StartAxis; set => m_StartAxis = value; }
    public Vector2 cellSize { get => m_CellSize; set => m_CellSize = value; }
    public Vector2 spacing { get => m_Spacing; set => m_Spacing = value; }
    public Constraint constraint { get => m_Constraint; set => m_Constraint = value; }

    public int constraintCount
    {
        get => m_ConstraintCount;
        // At least 1, because the layout divides the child count by it.
        set => m_ConstraintCount = Math.Max(1, value);
    }

    protected override (float Min, float Preferred, float Flexible) GetTotal(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (m_Constraint)
            {
                case Constraint.FixedColumnCount:
                    minColumns = preferredColumns = m_ConstraintCount;
                    break;
                case Constraint.FixedRowCount:
                    // Rounds up, so 7 children in 3 rows need 3 columns. The small amount taken
                    // off keeps a quotient that lands just above a whole number from adding an
                    // empty column.
                    minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
                    break;
                default:
                    // A flexible grid can shrink to one column but prefers a roughly square block:
                    // 10 children prefer 4 columns.
                    minColumns = 1;
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                    break;
            }
            // Each column brings a spacing, and the last one is taken off again. With padding 10,
            // cells of 100 and spacing 5, three columns need 10 + 315 - 5 = 320.
            float min = padding.horizontal + ((m_CellSize.x + m_Spacing.x) * minColumns) - m_Spacing.x;
            float preferred = padding.horizontal + ((m_CellSize.x + m_Spacing.x) * preferredColumns) - m_Spacing.x;
            return (min, Math.Max(min, preferred), -1f);
        }
        int rows;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                rows = m_ConstraintCount;
                break;
            default:
                // The height depends on how many columns fit the width already set. A width of 320
                // with padding 10, cells of 100 and spacing 5 gives 315 / 105 = 3 columns; the
                // added 0.001 keeps such an exact fit from rounding down to 2.
                float width = rectTransform.rect.width;
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
                rows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
        }
        float h = padding.vertical + ((m_CellSize.y + m_Spacing.y) * rows) - m_Spacing.y;
        return (h, h, -1f);
    }

    public override void SetLayoutHorizontal()
    {
        foreach (RectTransform child in rectChildren)
        {
            // The position 0 is only provisional, as SetLayoutVertical places the child again on
            // this axis.
            SetChildAlongAxis(child, 0, 0f, m_CellSize.x);
        }
    }

    public override void SetLayoutVertical()
    {
        List<RectTransform> children = rectChildren;
        int n = children.Count;
        Vector2 size = rectTransform.rect.size;
        int cellCountX = 1, cellCountY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            if (n > cellCountX)
            {
                // Whole division plus one for a remainder: 7 children in 3 columns take 2 + 1 = 3
                // rows. With no more children than columns, the count stays at 1.
                cellCountY = (n / cellCountX) + (n % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            if (n > cellCountY)
            {
                cellCountX = (n / cellCountY) + (n % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A cell and spacing that add up to zero or less cannot be divided by, so the count is
            // unbounded here and the clamps below bring it down to what the children need.
            cellCountX = m_CellSize.x + m_Spacing.x <= 0f
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            cellCountY = m_CellSize.y + m_Spacing.y <= 0f
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
        }
        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        // perMainAxis is where a line wraps, while actualX and actualY measure the block that is
        // aligned and mirrored. Two children in a grid of 3 fixed columns, filled by rows, wrap at
        // 3 but make a block 2 wide.
        int perMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        // The block's size without padding: three cells of 100 with spacing 5 measure 300 + 10 =
        // 310.
        var required = new Vector2(
            (actualX * m_CellSize.x) + ((actualX - 1) * m_Spacing.x),
            (actualY * m_CellSize.y) + ((actualY - 1) * m_Spacing.y));
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (m_StartAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 3 gets x = 0 and y = 1. Starting from the right in a
                // block 3 wide then turns x into 3 - 1 - 0 = 2.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(children[i], 0, start.x + ((m_CellSize.x + m_Spacing.x) * x), m_CellSize.x);
            SetChildAlongAxis(children[i], 1, start.y + ((m_CellSize.y + m_Spacing.y) * y), m_CellSize.y);
        }
    }
}
