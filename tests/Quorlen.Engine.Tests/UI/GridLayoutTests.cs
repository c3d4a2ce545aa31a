/*
 * Checks where a GridLayoutGroup puts its children for a given corner, axis, constraint, padding
 * and alignment. Build makes the panel, the grid and the cells, and the tests set the remaining
 * properties before a layout pass, because the cells' positions are read from its result. One test
 * lets a host frame do the layout, the other forces a rebuild on the spot.
 */
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.UI;

public sealed class GridLayoutTests
{
    /// <summary>
    /// The cells are parented in index order and the grid fills in that order, so cells[i] is the
    /// i-th one placed.
    /// </summary>
    private static (GridLayoutGroup Grid, RectTransform[] Cells) Build(UiFixture ui, float width, int count)
    {
        Image panel = ui.Image("Grid", new Vector2(270f, 480f), new Vector2(width, 300f));
        GridLayoutGroup grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100f, 50f);
        grid.spacing = new Vector2(10f, 5f);
        var cells = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            cells[i] = (RectTransform)new GameObject("Cell" + i, typeof(RectTransform)).transform;
            cells[i].SetParent(panel.rectTransform, false);
        }
        return (grid, cells);
    }

    // Five cells; the expected column and row of each, in order.
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 300f, "0,0 1,0 0,1 1,1 0,2")]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 300f, "1,0 0,0 1,1 0,1 1,2")]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedRowCount, 300f, "0,1 0,0 1,1 1,0 2,1")]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 340f, "0,0 1,0 2,0 0,1 1,1")]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 329f, "0,0 1,0 0,1 1,1 0,2")]
    public void Cells_fill_from_the_start_corner_along_the_start_axis(
        GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, GridLayoutGroup.Constraint constraint, float width, string expected)
    {
        using var ui = new UiFixture();
        (GridLayoutGroup grid, RectTransform[] cells) = Build(ui, width, 5);
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.constraint = constraint;
        // The count matters to the fixed constraints; Flexible takes as many columns as fit. Three
        // columns need 3 x 100 + 2 x 10 and 10 of padding, 330 in all, so a width of 340 gives
        // three and 329 gives two.
        grid.constraintCount = 2;
        grid.padding = new RectOffset(5, 5, 7, 0);

        ui.Host.Step();

        // Pairs are column,row counted from the top left whatever the start corner is. LowerLeft
        // along the vertical axis with two rows thus starts at 0,1, goes up to 0,0 and on to the
        // next column at 1,1.
        string[] want = expected.Split(' ');
        for (int i = 0; i < cells.Length; i++)
        {
            string[] cr = want[i].Split(',');
            int column = int.Parse(cr[0], System.Globalization.CultureInfo.InvariantCulture);
            int row = int.Parse(cr[1], System.Globalization.CultureInfo.InvariantCulture);
            // Anchored at the top left: the cell's centre from the padding, one cell plus spacing a step.
            var centre = new Vector2(5f + (110f * column) + 50f, -(7f + (55f * row) + 25f));
            // Column 1, row 1 gives (165, -87): y is negative because the anchor is at the top and
            // y points up.
            Assert.Equal(centre, cells[i].anchoredPosition);
            Assert.Equal(new Vector2(100f, 50f), cells[i].rect.size);
        }
    }

    [Fact]
    public void The_block_of_cells_sits_by_the_child_alignment()
    {
        using var ui = new UiFixture();
        (GridLayoutGroup grid, RectTransform[] cells) = Build(ui, 300f, 3);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.childAlignment = TextAnchor.MiddleCenter;

        // The column count is left at its default, and the positions below hold for two columns.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.rectTransform);

        // Two columns need 210 of 300 and two rows 105 of 300: the block starts 45 and 97.5 in.
        Assert.Equal(new Vector2(95f, -122.5f), cells[0].anchoredPosition);
        // A centre is the block's start plus half a cell, 45 + 50 and 97.5 + 25. The second column
        // adds 110 and the second row 55, and a lone last cell stays at the left of its row.
        Assert.Equal(new Vector2(205f, -122.5f), cells[1].anchoredPosition);
        Assert.Equal(new Vector2(95f, -177.5f), cells[2].anchoredPosition);
    }
}
