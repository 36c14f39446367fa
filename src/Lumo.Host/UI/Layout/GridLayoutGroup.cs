using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Lays children out in a grid of equal cells, filling rows (or columns) from a start corner. The
/// number of columns is fixed, follows from a fixed number of rows, or is as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 cellSizeValue = new(100, 100);
    private Vector2 spacingValue;
    private Corner startCornerValue = Corner.UpperLeft;
    private Axis startAxisValue = Axis.Horizontal;
    private Constraint constraintValue = Constraint.Flexible;
    private int constraintCountValue = 2;

    /// <summary>The size every child gets (both sides zero or more).</summary>
    public Vector2 cellSize
    {
        get => cellSizeValue;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A cell size must be finite and not negative.");
            SetProperty(ref cellSizeValue, value);
        }
    }

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 spacing { get => spacingValue; set => SetProperty(ref spacingValue, value); }

    /// <summary>The corner the first child goes to.</summary>
    public Corner startCorner { get => startCornerValue; set => SetProperty(ref startCornerValue, value); }

    /// <summary>Horizontal fills a row before the next one; vertical fills a column first.</summary>
    public Axis startAxis { get => startAxisValue; set => SetProperty(ref startAxisValue, value); }

    public Constraint constraint { get => constraintValue; set => SetProperty(ref constraintValue, value); }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int constraintCount { get => constraintCountValue; set => SetProperty(ref constraintCountValue, System.Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (constraintValue)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCountValue;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = CeilDiv(count, constraintCountValue);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), 0, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = rectChildren.Count;
        var rows = constraintValue switch
        {
            Constraint.FixedColumnCount => CeilDiv(count, constraintCountValue),
            Constraint.FixedRowCount => constraintCountValue,
            _ => CeilDiv(count, ColumnsThatFit()),
        };
        var space = Span(1, rows);
        SetLayoutInputForAxis(space, space, 0, 1);
    }

    /// <summary>Horizontally the cells get their size; vertically, once widths are known, every cell its place.</summary>
    public override void SetLayoutHorizontal()
    {
        var upperLeft = new Vector2(0, 1);
        foreach (var child in rectChildren) child.SetPlacement(upperLeft, upperLeft, cellSizeValue, child.anchoredPosition);
    }

    public override void SetLayoutVertical()
    {
        var count = rectChildren.Count;
        if (count == 0) return;
        int columns, rows;
        switch (constraintValue)
        {
            case Constraint.FixedColumnCount:
                columns = constraintCountValue;
                rows = CeilDiv(count, columns);
                break;
            case Constraint.FixedRowCount:
                rows = constraintCountValue;
                columns = CeilDiv(count, rows);
                break;
            default:
                columns = ColumnsThatFit();
                rows = CellsThatFit(1);
                break;
        }
        var alongRows = startAxisValue == Axis.Horizontal;
        var perLine = alongRows ? columns : rows;
        int usedColumns, usedRows;
        if (alongRows)
        {
            usedColumns = System.Math.Clamp(columns, 1, count);
            usedRows = System.Math.Clamp(rows, 1, CeilDiv(count, perLine));
        }
        else
        {
            usedRows = System.Math.Clamp(rows, 1, count);
            usedColumns = System.Math.Clamp(columns, 1, CeilDiv(count, perLine));
        }
        var startX = GetStartOffset(0, usedColumns * cellSizeValue.X + (usedColumns - 1) * spacingValue.X);
        var startY = GetStartOffset(1, usedRows * cellSizeValue.Y + (usedRows - 1) * spacingValue.Y);
        var fromRight = (int)startCornerValue % 2 == 1;
        var fromBottom = (int)startCornerValue / 2 == 1;
        for (var i = 0; i < count; i++)
        {
            int column = i % perLine, row = i / perLine;
            if (!alongRows) (column, row) = (row, column);
            if (fromRight) column = usedColumns - 1 - column;
            if (fromBottom) row = usedRows - 1 - row;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSizeValue.X + spacingValue.X) * column, cellSizeValue.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSizeValue.Y + spacingValue.Y) * row, cellSizeValue.Y);
        }
    }

    /// <summary>Padding plus n cells and the gaps between them along an axis.</summary>
    private float Span(int axis, int cells)
    {
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        var cell = RectTransform.Get(cellSizeValue, axis);
        var gap = RectTransform.Get(spacingValue, axis);
        return MathF.Max(0, pad + cells * cell + System.Math.Max(0, cells - 1) * gap);
    }

    private int ColumnsThatFit() => CellsThatFit(0);

    /// <summary>How many cells fit along an axis of the current rect (at least 1; unbounded for zero-size cells).</summary>
    private int CellsThatFit(int axis)
    {
        var step = RectTransform.Get(cellSizeValue, axis) + RectTransform.Get(spacingValue, axis);
        if (step <= 0) return int.MaxValue;
        var room = RectTransform.Get(rectTransform.rect.size, axis) - (axis == 0 ? padding.horizontal : padding.vertical);
        return System.Math.Max(1, (int)MathF.Floor((room + RectTransform.Get(spacingValue, axis) + 0.001f) / step));
    }

    private static int CeilDiv(int a, int b) => b >= int.MaxValue / 2 ? (a > 0 ? 1 : 0) : (a + b - 1) / b;
}
