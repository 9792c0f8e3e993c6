/*
 * Reports the grid's size to the layout system, then places the children, in passes that depend on
 * each other. The horizontal pass gives widths and sets only cell sizes and anchors; the vertical
 * input then reads the rectangle's width to count flexible rows, so the width must be settled by
 * then. The last pass, SetLayoutVertical, positions the children on both axes. CellsThatFit and
 * CeilDiv do the counting for both the size inputs and the placement, which keeps the two in step.
 */
using System.Numerics;

namespace Zorva.Engine.UI;

/// <summary>
/// Lays children out in cells of one size, filling lines from a start corner along a start
/// axis; the number of columns or rows is fixed by a constraint or follows from the rectangle.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private GridCorner startCorner;
    private GridAxis startAxis;
    private Vector2 cellSize = new(100f, 100f);
    private Vector2 spacing;
    private GridConstraint constraint;
    private int constraintCount = 2;

    public GridCorner StartCorner
    {
        get => startCorner;
        set => SetProperty(ref startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => startAxis;
        set => SetProperty(ref startAxis, value);
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set => SetProperty(ref cellSize, value);
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => SetProperty(ref spacing, value);
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set => SetProperty(ref constraint, value);
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        // The lower bound also keeps the count usable as a divisor when children are split into
        // lines.
        set => SetProperty(ref constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns;
        int preferredColumns;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(count, constraintCount);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give a root of about 3.16, so 4
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column is counted with a gap, so one gap is taken off again: 3 columns of 100 with
        // spacing 10 give 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        // Flexible rows follow from the current width: 7 children, width 320, cells of 100,
        // spacing 10 and no padding give 3 columns, hence 3 rows.
        var minRows = constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(count, constraintCount),
            GridConstraint.FixedRowCount => constraintCount,
            _ => CeilDiv(count, CellsThatFit(RectTransform.Size.X, Padding.Horizontal, cellSize.X, spacing.X)),
        };
        var space = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Sizes only; the vertical pass places the cells once both sizes are known.
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                Tracker.Add(this, child, DrivenProperties.Anchors | DrivenProperties.AnchoredPosition | DrivenProperties.SizeDelta);
                // With both anchors on one point the size delta is the child's whole size,
                // whatever the size of the parent.
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = cellSize;
            }
            return;
        }
        var count = children.Count;
        var size = RectTransform.Size;
        int cellsX;
        int cellsY;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = constraintCount;
                cellsY = count > cellsX ? CeilDiv(count, cellsX) : 1;
                break;
            case GridConstraint.FixedRowCount:
                cellsY = constraintCount;
                cellsX = count > cellsY ? CeilDiv(count, cellsY) : 1;
                break;
            default:
                cellsX = CellsThatFit(size.X, Padding.Horizontal, cellSize.X, spacing.X);
                cellsY = CellsThatFit(size.Y, Padding.Vertical, cellSize.Y, spacing.Y);
                break;
        }
        // Splits the corner's number into two flips, the remainder for columns and the quotient
        // for rows: 2 gives 0 and 1, so only the rows are mirrored.
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int cellsPerMainAxis;
        int actualX;
        int actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellsX;
            // Narrows the line to the cells in use, so 2 children in a line of 5 are aligned as a
            // block 2 wide. It also cuts down the int.MaxValue that CellsThatFit can return. The
            // inner Max keeps the upper bound at 1 with no children, as Clamp throws when its
            // bounds cross.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, CeilDiv(count, cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, CeilDiv(count, cellsPerMainAxis)));
        }
        // The block has one gap fewer than it has cells per axis; its size decides the start
        // offset on that axis.
        var required = new Vector2(
            actualX * cellSize.X + (actualX - 1) * spacing.X,
            actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x;
            int y;
            if (startAxis == GridAxis.Horizontal)
            {
                // The main axis takes the remainder and the cross axis the quotient: with 3 per
                // line, child 5 lands at x 2, y 1, or at x 1, y 2 when filling vertically.
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }
            if (cornerX == 1)
            {
                // Mirrors within the occupied columns, not all that would fit: of 3 columns, 0
                // becomes 2.
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(children[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }

    private static int CellsThatFit(float size, int padding, float cell, float gap)
    {
        // A step of zero or less can't be divided by, so the line counts as endless and holds all
        // the children.
        if (cell + gap <= 0f)
        {
            return int.MaxValue;
        }
        // The last cell needs no gap after it, so one gap is added to the space first; the 0.001
        // stops rounding from losing a cell that fits exactly. A rectangle too small for one cell
        // still gets 1.
        return Math.Max(1, (int)MathF.Floor((size - padding + gap + 0.001f) / (cell + gap)));
    }

    /// <summary>
    /// Rounds up, so 7 over 3 is 9 / 3 = 3. An endless line is answered before the sum, which would
    /// overflow for int.MaxValue with two or more children.
    /// </summary>
    private static int CeilDiv(int count, int per) => per <= 0 || per == int.MaxValue ? 1 : (count + per - 1) / per;
}
