/*
 * Arranges child rectangles in same-sized cells in two stages: first it reports the group's size
 * needs per axis, then it writes the children's rectangles. The vertical calculation reads the
 * group's current width to count wrapped rows, so the width must be settled before it runs. The
 * horizontal set pass only fixes anchors and sizes; the vertical one works out columns and rows
 * again and places children on both axes. Nothing but the inherited child list and reported sizes
 * carries over between stages.
 */
namespace Fernwick.Engine;

/// <summary>
/// Lays its children out in a grid of equal cells (<see cref="cellSize"/>, <see cref="spacing"/>),
/// filling rows (or columns, by <see cref="startAxis"/>) from <see cref="startCorner"/>. The number
/// of columns or rows is fixed by <see cref="constraint"/>, or as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: the placement code reads the remainder by 2 as right and the quotient by
    /// 2 as lower, so LowerRight (3) gives 1 and 1. Reordering the values would mirror grids
    /// wrongly.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializedField] Corner m_StartCorner = Corner.UpperLeft;
    [SerializedField] Axis m_StartAxis = Axis.Horizontal;
    [SerializedField] Vector2 m_CellSize = new(100f, 100f);
    [SerializedField] Vector2 m_Spacing;
    [SerializedField] Constraint m_Constraint = Constraint.Flexible;
    [SerializedField] int m_ConstraintCount = 2;

    /// <summary>The corner of the first child.</summary>
    public Corner startCorner { get => m_StartCorner; set => Set(ref m_StartCorner, value); }

    /// <summary>Which way the cells fill first: along rows (horizontal) or columns.</summary>
    public Axis startAxis { get => m_StartAxis; set => Set(ref m_StartAxis, value); }

    public Vector2 cellSize { get => m_CellSize; set => Set(ref m_CellSize, value); }

    public Vector2 spacing { get => m_Spacing; set => Set(ref m_Spacing, value); }

    public Constraint constraint { get => m_Constraint; set => Set(ref m_Constraint, value); }

    /// <summary>The number of columns or rows the constraint fixes (at least 1).</summary>
    public int constraintCount { get => m_ConstraintCount; set => Set(ref m_ConstraintCount, Math.Max(1, value)); }

    /// <summary>
    /// Clamped again on reading, so a stored field that never went through the setter still can't
    /// cause a division by zero.
    /// </summary>
    int Count => Math.Max(1, m_ConstraintCount);

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = rectChildren.Count;
        int minColumns, preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = Count;
        else if (m_Constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Count - 0.001f);
        else
        {
            // A flexible grid can wrap down to one column, and prefers a roughly square shape: 10
            // children give a root of 3.16, so 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // Each column brings one gap, and the last gap is taken off: 3 columns of 100 with spacing
        // 10 need 110 * 3 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (m_CellSize.x + m_Spacing.x) * minColumns - m_Spacing.x,
            padding.horizontal + (m_CellSize.x + m_Spacing.x) * preferredColumns - m_Spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        int minRows;
        if (m_Constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)Count - 0.001f);
        else if (m_Constraint == Constraint.FixedRowCount) minRows = Count;
        else
        {
            var width = rectTransform.rect.width;
            // One spacing is added because n columns have only n - 1 gaps; the 0.001 keeps an
            // exact fit from rounding down. An inner width of 320 with cells of 100 and spacing 10
            // gives 330.001 / 110, so 3 columns.
            var columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            minRows = (int)MathF.Ceiling(n / (float)columns);
        }
        var space = padding.vertical + (m_CellSize.y + m_Spacing.y) * minRows - m_Spacing.y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        var n = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and are set in the vertical pass.
            for (var i = 0; i < n; i++)
            {
                var child = children[i];
                // With both anchors on the parent's top left corner the anchor region is empty, so
                // sizeDelta is the child's actual size.
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = m_CellSize;
            }
            return;
        }
        var width = rectTransform.rect.width;
        var height = rectTransform.rect.height;
        int cellsX = 1, cellsY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellsX = Count;
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellsY = Count;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less can't be divided by, so the count becomes unbounded and is
            // cut to the child count below.
            cellsX = m_CellSize.x + m_Spacing.x <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            cellsY = m_CellSize.y + m_Spacing.y <= 0f ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
        }
        var cornerX = (int)m_StartCorner % 2;
        var cornerY = (int)m_StartCorner / 2;
        int perMainAxis, actualX, actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Counts only occupied columns, so 3 children where 5 fit are aligned as a block of 3.
            // The inner Max keeps the upper bound at 1 or more with no children, as Clamp throws
            // when its bounds cross.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        var requiredX = actualX * m_CellSize.x + (actualX - 1) * m_Spacing.x;
        var requiredY = actualY * m_CellSize.y + (actualY - 1) * m_Spacing.y;
        var startX = GetStartOffset(0, requiredX);
        var startY = GetStartOffset(1, requiredY);
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (m_StartAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors within the occupied block: with 7 children in 3 columns from the upper
            // right, the last one (index 6) moves from column 0 to column 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, startX + (m_CellSize.x + m_Spacing.x) * x, m_CellSize.x);
            SetChildAlongAxis(children[i], 1, startY + (m_CellSize.y + m_Spacing.y) * y, m_CellSize.y);
        }
    }
}
