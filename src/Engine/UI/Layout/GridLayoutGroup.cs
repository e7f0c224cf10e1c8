/*
 * Arranges children in a grid of equal cells in two stages. The CalculateLayoutInput methods turn
 * the child count and constraint into the size the grid asks for, and the SetLayout methods then
 * size and place the children. The horizontal pass only sets anchors and sizes, while the vertical
 * pass works out the cell counts and writes both coordinates. The vertical steps read the grid's
 * current rectangle, so its width has to be settled before they run.
 */
using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Places its children in cells of one size, row by row or column by column.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order of the values matters: placement takes value % 2 as right and value / 2 as lower,
    /// so LowerRight (3) gives 1 and 1.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintType { Flexible, FixedColumnCount, FixedRowCount }

    public Corner StartCorner { get; set => SetLayoutInput(ref field, value); } = Corner.UpperLeft;
    public Axis StartAxis { get; set => SetLayoutInput(ref field, value); } = Axis.Horizontal;
    public Vector2 CellSize { get; set => SetLayoutInput(ref field, value); } = new(100, 100);
    public Vector2 Spacing { get; set => SetLayoutInput(ref field, value); } = Vector2.Zero;
    public ConstraintType Constraint { get; set => SetLayoutInput(ref field, value); } = ConstraintType.Flexible;
    private int m_ConstraintCount = 2;

    /// <summary>
    /// Held at 1 or more because the count is used as a divisor when rows and columns are worked
    /// out.
    /// </summary>
    public int ConstraintCount { get => m_ConstraintCount; set => SetLayoutInput(ref m_ConstraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = RectChildren.Count;
        // The small subtraction keeps float error in an exact quotient from adding a column: 6
        // children in 3 rows give 2, and 7 give 3.
        if (Constraint == ConstraintType.FixedColumnCount) minColumns = preferredColumns = m_ConstraintCount;
        else if (Constraint == ConstraintType.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // N cells have N - 1 gaps, hence the one spacing taken off: three 100-wide columns spaced
        // by 10 ask for 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var n = RectChildren.Count;
        if (Constraint == ConstraintType.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else if (Constraint == ConstraintType.FixedRowCount) minRows = m_ConstraintCount;
        else
        {
            var width = RectTransform.Size.X;
            // Adding one spacing to the width offsets the gap the last cell lacks: 350 wide
            // without padding, with 100-wide cells spaced by 10, gives 360 / 110, so 3 per row.
            var perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)perRow);
        }
        var space = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        var n = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes and come with the vertical pass.
            foreach (var c in children)
            {
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = CellSize;
            }
            return;
        }
        // Math.Clamp below throws when its upper bound is under 1, which an empty grid would
        // cause.
        if (n == 0) return;
        var size = RectTransform.Size;
        int cellsX = 1, cellsY = 1;
        if (Constraint == ConstraintType.FixedColumnCount)
        {
            cellsX = m_ConstraintCount;
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (Constraint == ConstraintType.FixedRowCount)
        {
            cellsY = m_ConstraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // Cells that do not advance along an axis have no limit there; the count is clamped to
            // the children further down.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMainAxis, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // The block covers only the columns in use, so 3 children in a grid with room for 5
            // are aligned as a block 3 wide.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }

        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index within the block: with 3 columns, child 0 goes to column 2, and a
            // part-filled row starts from the right.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
