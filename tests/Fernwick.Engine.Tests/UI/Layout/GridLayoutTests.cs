/*
 * Checks where a grid layout group puts its cells and which sizes it reports. Each test adds a
 * grid and numbered children to a canvas, builds the scene once to run the layout, and reads the
 * children's boxes as left, top, width and height, with top growing downwards. Expected positions
 * follow from the cell size plus spacing, the start corner and axis, and the alignment and padding
 * of the whole block.
 */
namespace Fernwick.Engine.Tests.UI.Layout;

using static LayoutScene;

public class GridLayoutTests
{
    // Five cells of 50×40 with spacing 10×5 in three fixed columns: two rows, columns at 0, 60,
    // 120 and rows at 0, 45 from the start corner.
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, "0,0 60,0 120,0 0,45 60,45")]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, "120,0 60,0 0,0 120,45 60,45")]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, "0,45 60,45 120,45 0,0 60,0")]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, "120,45 60,45 0,45 120,0 60,0")]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, "0,0 0,45 60,0 60,45 120,0")]
    public void Fixed_columns_fill_from_the_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, string expected)
    {
        using var scene = new UIScene(400, 400);
        var grid = Add<GridLayoutGroup>(scene.Canvas(), "Grid", new Vector2(300f, 200f));
        grid.cellSize = new Vector2(50f, 40f);
        grid.spacing = new Vector2(10f, 5f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.startCorner = corner;
        grid.startAxis = axis;
        // The children start at 7×7, a size that appears in no expected box, so a cell the grid
        // failed to size would stand out.
        var cells = Enumerable.Range(0, 5).Select(i => Add<LayoutElement>(grid, "C" + i, new Vector2(7f, 7f))).ToArray();
        scene.Build();

        // The string lists positions in child order. With a vertical axis, the three fixed columns
        // still give two rows, so the second child goes to 0,45 and the third to 60,0.
        Assert.Equal(expected, string.Join(" ", cells.Select(c => $"{Box(c).left},{Box(c).top}")));
        Assert.All(cells, c => Assert.Equal((50f, 40f), (Box(c).width, Box(c).height)));
        // 3 × 50 + 2 × 10 = 170 wide and 2 × 40 + 5 = 85 high.
        Assert.Equal(170f, grid.preferredWidth);
        Assert.Equal(85f, grid.preferredHeight);
    }

    [Fact]
    public void The_block_of_cells_is_placed_by_alignment_and_padding()
    {
        using var scene = new UIScene(400, 400);
        var grid = Add<GridLayoutGroup>(scene.Canvas(), "Grid", new Vector2(300f, 200f));
        grid.cellSize = new Vector2(50f, 40f);
        grid.spacing = new Vector2(10f, 5f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.childAlignment = TextAnchor.MiddleCenter;
        var cells = Enumerable.Range(0, 5).Select(i => Add<LayoutElement>(grid, "C" + i, new Vector2(7f, 7f))).ToArray();
        scene.Build();
        // (300 - 170) / 2 = 65 and (200 - 85) / 2 = 57.5.
        Assert.Equal((65f, 57.5f), (Box(cells[0]).left, Box(cells[0]).top));

        grid.childAlignment = TextAnchor.UpperLeft;
        grid.padding = new RectOffset(7, 0, 3, 0);
        scene.Build();
        // The fifth cell is in the second column and row: 7 + 60 = 67 and 3 + 45 = 48.
        Assert.Equal((67f, 48f), (Box(cells[4]).left, Box(cells[4]).top));
        // Padding counts towards the preferred size: 170 + 7.
        Assert.Equal(177f, grid.preferredWidth);
    }

    [Fact]
    public void A_flexible_grid_fits_as_many_columns_as_the_width_allows()
    {
        // 200 wide with 50 cells and 10 spacing: (200 + 10) / 60 = 3 columns, 7 cells make 3 rows.
        using var scene = new UIScene(400, 400);
        var grid = Add<GridLayoutGroup>(scene.Canvas(), "Grid", new Vector2(200f, 300f));
        grid.cellSize = new Vector2(50f, 40f);
        grid.spacing = new Vector2(10f, 10f);
        var cells = Enumerable.Range(0, 7).Select(i => Add<LayoutElement>(grid, "C" + i, new Vector2(7f, 7f))).ToArray();
        scene.Build();

        // The seventh cell opens the third row, at 2 × (40 + 10) = 100.
        Assert.Equal((0f, 100f), (Box(cells[6]).left, Box(cells[6]).top));
        Assert.Equal((120f, 0f), (Box(cells[2]).left, Box(cells[2]).top));
        // Three rows need 3 × 40 + 2 × 10 = 140.
        Assert.Equal(140f, grid.minHeight);
        Assert.Equal(170f, grid.preferredWidth); // ceil(sqrt 7) = 3 columns
    }
}
