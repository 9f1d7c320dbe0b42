/*
 * Turns the child count into columns and rows twice: the Calculate methods do it to report the
 * size the grid needs, and SetLayoutVertical does it again to place the children.
 * SetLayoutHorizontal only gives each child its size and anchors. The horizontal pass has to come
 * first, because without a constraint CalculateLayoutInputVertical derives the columns from the
 * current width.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its children out in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them, filling
/// lines along <see cref="StartAxis"/> from <see cref="StartCorner"/>. Without a constraint, a line holds as
/// many cells as fit the rectangle; the block of cells is placed by the child alignment. Its preferred width
/// is about a square block (the square root of the count in columns), its height what the rows need at the
/// current width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Serialized] GridCorner startCorner = GridCorner.UpperLeft;
    [Serialized] GridAxis startAxis = GridAxis.Horizontal;
    [Serialized] Vector2 cellSize = new(100, 100);
    [Serialized] Vector2 spacing;
    [Serialized] GridConstraint constraint = GridConstraint.Flexible;
    [Serialized] int constraintCount = 2;

    public GridCorner StartCorner { get => startCorner; set { if (startCorner == value) return; startCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => startAxis; set { if (startAxis == value) return; startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => cellSize; set { if (cellSize == value) return; cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { if (spacing == value) return; spacing = value; SetDirty(); } }
    public GridConstraint Constraint { get => constraint; set { if (constraint == value) return; constraint = value; SetDirty(); } }
    /// <summary>
    /// The setter raises values below 1 to 1, as the child count is divided by this number.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { value = Math.Max(1, value); if (constraintCount == value) return; constraintCount = value; SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        // With fixed rows, 7 children in 3 rows give ceil(2.333 - 0.001) = 3 columns; the 0.001
        // stops a rounding error just above a whole number from adding a column.
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
        else
        {
            minColumns = 1;
            // 10 children give ceil(3.16) = 4 columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each cell is counted with a gap after it, so the last gap is taken off: 3 cells of 100
        // with spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)constraintCount - 0.001f);
        else if (constraint == GridConstraint.FixedRowCount) minRows = constraintCount;
        else
        {
            float width = RectTransform.Rect.width;
            // The extra spacing makes up for the last cell having no gap after it: width 320
            // without padding, cells of 100 and spacing 10 give floor(330.001 / 110) = 3 columns.
            int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)columns);
        }
        float h = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    // Sizes in the horizontal pass; both coordinates in the vertical one (the positions need the height, and
    // setting x then changes nothing that horizontal layout depends on).
    public override void SetLayoutHorizontal()
    {
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // With both anchors on one point, SizeDelta is the child's size itself, whatever the
            // size of the parent.
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        int count = children.Count;
        // Math.Clamp below throws when its upper bound, the count, is less than 1.
        if (count == 0) return;
        var rect = RectTransform.Rect;
        int cellsX = 1, cellsY = 1;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCount;
            // Rounds up for a part-filled last row: 7 children in 3 columns need 2 + 1 = 3 rows.
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCount;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // When a cell and its gap take no room there is no limit to how many fit, and dividing
            // by their sum would be meaningless; the clamps below bring int.MaxValue down to the
            // child count or less.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((rect.height - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        // Splits the corner's value into two flags, for mirrored columns and mirrored rows; a
        // value of 3 sets both.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perLine, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perLine = cellsX;
            // Limits the block to cells that children can occupy, so that alignment ignores empty
            // columns: 2 children where 4 fit make a block 2 wide.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perLine));
        }
        else
        {
            perLine = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perLine));
        }
        float requiredX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float requiredY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        // The block's size is passed without padding.
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);

        for (int i = 0; i < count; i++)
        {
            int px, py;
            // For i = 5 and perLine = 3, a horizontal start axis gives column 2, row 1, and a
            // vertical one gives column 1, row 2.
            if (startAxis == GridAxis.Horizontal) { px = i % perLine; py = i / perLine; }
            else { px = i / perLine; py = i % perLine; }
            // Mirrors within the block, not the whole rectangle: with 3 columns, column 0 becomes
            // 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, startX + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
