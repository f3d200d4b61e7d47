/*
 * Lays children out in equal cells, going on to a new line when one is full. The horizontal input
 * pass collects the children through the base class and reports a width; the vertical input pass
 * turns the width then set into rows and a height. The horizontal set pass only sizes the
 * children, and the vertical one places them on both axes. The passes must run in the order
 * LayoutRebuilder uses, since they share the child list and the rectangle's current size.
 */
namespace Vorn.Engine;

/// <summary>Children in cells of one size, filling rows (or columns) from a start corner; the
/// number of columns or rows may be fixed.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner of the first cell.</summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>The axis cells fill first.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>What is fixed about the grid's shape.</summary>
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    [SerializeField] protected Corner m_StartCorner = Corner.UpperLeft;
    [SerializeField] protected Axis m_StartAxis = Axis.Horizontal;
    [SerializeField] protected Vector2 m_CellSize = new(100, 100);
    [SerializeField] protected Vector2 m_Spacing = Vector2.zero;
    [SerializeField] protected Constraint m_Constraint = Constraint.Flexible;
    /// <summary>
    /// Counts columns or rows, depending on the constraint; not read while the grid is flexible.
    /// </summary>
    [SerializeField] protected int m_ConstraintCount = 2;

    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the passes divide by it.
    /// </summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        // Fills rectChildren, so it has to come before the count is read.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = rectChildren.Count;
        // With the rows fixed, the columns follow from the count: 7 children in 3 rows give 2.33,
        // rounded up to 3. Taking off 0.001 keeps a rounding error in an exact quotient from
        // adding a column.
        if (m_Constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = m_ConstraintCount;
        else if (m_Constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
        else
        {
            // A flexible grid can shrink to one column but prefers a roughly square shape: 10
            // children ask for 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each column brings one gap, so the last gap is taken off: 3 columns of 100 with spacing
        // 10 and padding 20 give 20 + 330 - 10 = 340. The flexible size of -1 means no opinion.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.x + spacing.x) * minColumns - spacing.x,
            padding.horizontal + (cellSize.x + spacing.x) * preferredColumns - spacing.x,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = rectChildren.Count;
        if (m_Constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
        else if (m_Constraint == Constraint.FixedRowCount) minRows = m_ConstraintCount;
        else
        {
            var width = rectTransform.rect.width;
            // The added spacing makes up for the last column having no gap after it: at width 340,
            // (340 - 20 + 10) / 110 gives 3 columns. The 0.001 keeps an exact fit from rounding
            // down to 2.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        var minSpace = padding.vertical + (cellSize.y + spacing.y) * minRows - spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        var count = children.Count;
        if (axis == 0)
        {
            // only the size here; positions need the final height, set in the vertical pass
            foreach (var rect in children)
            {
                rect.anchorMin = Vector2.up;
                rect.anchorMax = Vector2.up;
                rect.sizeDelta = cellSize;
            }
            return;
        }

        var width = rectTransform.rect.size.x;
        var height = rectTransform.rect.size.y;
        int cellCountX = 1, cellCountY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            // Integer division rounded up: 7 children in 3 columns make 2 full rows and a partial
            // one, so 3.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less can't be divided by, so the line counts as endless; the
            // clamps below cut it back to the number of children.
            cellCountX = cellSize.x + spacing.x <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
            cellCountY = cellSize.y + spacing.y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
        }

        // Odd corner values lie on the right and values from 2 up at the bottom, so LowerRight (3)
        // gives 1 and 1.
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            // The line length used for wrapping stays as computed, while the actual counts are cut
            // to the cells in use: 2 children in a 3-column grid are aligned as a block 2 wide.
            cellsPerMainAxis = cellCountX;
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        var requiredSpace = new Vector2(
            actualCellCountX * cellSize.x + (actualCellCountX - 1) * spacing.x,
            actualCellCountY * cellSize.y + (actualCellCountY - 1) * spacing.y);
        var startOffset = new Vector2(GetStartOffset(0, requiredSpace.x), GetStartOffset(1, requiredSpace.y));

        for (var i = 0; i < count; i++)
        {
            int positionX, positionY;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 cells per line, child 4 lands in column 1 of row 1, all counted from 0.
                positionX = i % cellsPerMainAxis;
                positionY = i / cellsPerMainAxis;
            }
            else
            {
                positionX = i / cellsPerMainAxis;
                positionY = i % cellsPerMainAxis;
            }
            // Counts from the opposite edge: of 3 columns, 0 becomes 2 and 2 becomes 0.
            if (cornerX == 1) positionX = actualCellCountX - 1 - positionX;
            if (cornerY == 1) positionY = actualCellCountY - 1 - positionY;
            SetChildAlongAxis(children[i], 0, startOffset.x + (cellSize[0] + spacing[0]) * positionX, cellSize[0]);
            SetChildAlongAxis(children[i], 1, startOffset.y + (cellSize[1] + spacing[1]) * positionY, cellSize[1]);
        }
    }
}
