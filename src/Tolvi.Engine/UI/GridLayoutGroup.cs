/*
 * Lays children out in a grid in two stages: GetTotal reports how much room the grid needs along
 * an axis, and SetLayoutAlong then places the children. Both turn the constraint into a number of
 * columns and rows; a flexible grid reads it from the current rectangle through ColumnsThatFit or
 * RowsThatFit. The vertical total of a flexible grid therefore depends on the width, so the width
 * has to be settled before that total is asked for. Placement of both axes happens in the
 * horizontal call.
 */
using System.Numerics;

namespace Tolvi.Engine.UI;

/// <summary>
/// Places its children in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them,
/// every child sized to its cell. The number of columns follows from the width (flexible) or from
/// <see cref="ConstraintCount"/>; the block of cells sits in the rectangle by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    /// <summary>
    /// Read as columns or as rows depending on the constraint; a flexible grid ignores it.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set => Set(ref _startCorner, value);
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set => Set(ref _startAxis, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>Columns (or rows) of a fixed constraint; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    /// <summary>
    /// Counts the cells along the axis, then adds padding and the gaps between cells. Seven
    /// children in a flexible grid prefer ceil(sqrt(7)) = 3 columns, while the minimum stays at
    /// one.
    /// </summary>
    protected override float GetTotal(int axis, bool preferred)
    {
        var count = Children.Count;
        int cells;
        if (axis == 0)
        {
            cells = _constraint switch
            {
                GridConstraint.FixedColumnCount => _constraintCount,
                GridConstraint.FixedRowCount => Ceiling(count, _constraintCount),
                // A flexible grid needs one column at least and would like a square.
                _ => preferred ? (int)MathF.Ceiling(MathF.Sqrt(count)) : 1,
            };
        }
        else
        {
            cells = _constraint switch
            {
                GridConstraint.FixedColumnCount => Ceiling(count, _constraintCount),
                GridConstraint.FixedRowCount => _constraintCount,
                _ => Ceiling(count, ColumnsThatFit()),
            };
        }
        cells = Math.Max(0, cells);
        var cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        var gap = axis == 0 ? _spacing.X : _spacing.Y;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Three cells of 100 with a gap of 10 need 320 plus padding. The Math.Max stops zero cells
        // from subtracting a gap.
        return padding + cells * cell + Math.Max(0, cells - 1) * gap;
    }

    protected override void SetLayoutAlong(int axis)
    {
        // Both axes are placed in one go, once the horizontal call has come.
        if (axis == 1)
            return;
        var children = Children;
        var count = children.Count;
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Capped at the child count so that the alignment works on the columns in use: two
                // children under a constraint of five make a block two columns wide. With no
                // children both counts are 0, and the loop that divides by them does not run.
                columns = Math.Min(_constraintCount, count);
                rows = Ceiling(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(_constraintCount, count);
                columns = Ceiling(count, rows);
                break;
            default:
                columns = Math.Min(ColumnsThatFit(), count);
                rows = Ceiling(count, columns);
                break;
        }
        // Filling downwards, the height decides instead: the rows that fit come first and the
        // columns follow, so 7 children with 3 rows make 3 columns. This replaces the counts from
        // the switch.
        if (_startAxis == GridAxis.Vertical && _constraint == GridConstraint.Flexible)
        {
            rows = Math.Min(RowsThatFit(), count);
            columns = Ceiling(count, rows);
        }
        var block = new Vector2(columns * _cellSize.X + (columns - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        var start = new Vector2(StartOffset(0, block.X), StartOffset(1, block.Y));
        var fromRight = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < count; i++)
        {
            int column, row;
            if (_startAxis == GridAxis.Horizontal)
            {
                // With 3 columns, child 5 lands in column 2 of row 1. The vertical branch swaps
                // the roles and fills a column before moving to the next.
                column = i % columns;
                row = i / columns;
            }
            else
            {
                row = i % rows;
                column = i / rows;
            }
            // Mirrors the index inside the block, so with 3 columns the first child moves from
            // column 0 to column 2. An incomplete last row then leaves its gap on the left.
            if (fromRight)
                column = columns - 1 - column;
            if (fromBottom)
                row = rows - 1 - row;
            SetChildAlongAxis(children[i], 0, start.X + column * (_cellSize.X + _spacing.X), _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + row * (_cellSize.Y + _spacing.Y), _cellSize.Y);
        }
    }

    private int ColumnsThatFit()
    {
        var width = RectTransform.Rect.Width - Padding.Horizontal;
        // n cells need n * cell + (n - 1) * spacing, so adding one spacing to the width lets a
        // plain division count them: (320 + 10) / (100 + 10) = 3. The 0.001 keeps a rounding error
        // from losing a column that fits exactly. At least one column is returned, even when it
        // overflows.
        return Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    private int RowsThatFit()
    {
        var height = RectTransform.Rect.Height - Padding.Vertical;
        return Math.Max(1, (int)MathF.Floor((height + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
    }

    /// <summary>
    /// Integer division rounded up: 7 children by 3 gives (7 + 2) / 3 = 3. A divisor of 0, which an
    /// empty grid passes, gives 0 instead of an exception.
    /// </summary>
    private static int Ceiling(int count, int by) => by <= 0 ? 0 : (count + by - 1) / by;
}
