using System.Numerics;

namespace Platform.UI.Layout;

/// <summary>
/// Places the active children in cells of <see cref="CellSize"/>, row by row from the top-left, <see cref="Spacing"/>
/// apart. <see cref="Columns"/> fixes the number of columns; 0 (the default) fits as many as the inner width holds
/// (at least one, at most <see cref="MaxColumns"/> when that is set). With <see cref="StretchCells"/> the cells
/// widen so that the columns fill the inner width (the cell width is then the least a column gets); with
/// <see cref="CenterRows"/> the block of columns is centred in the inner width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private int columns;
    private int maxColumns;
    private bool centerRows;
    private bool stretchCells;

    /// <summary>Size of every cell (with <see cref="StretchCells"/>, its least width).</summary>
    public Vector2 CellSize { get => cellSize; set => Set(ref cellSize, value); }

    /// <summary>Space between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>Number of columns; 0 fits as many as the width holds.</summary>
    public int Columns
    {
        get => columns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Set(ref columns, value);
        }
    }

    /// <summary>The most columns a fitted grid makes; 0 for no limit.</summary>
    public int MaxColumns
    {
        get => maxColumns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Set(ref maxColumns, value);
        }
    }

    /// <summary>True: the columns are centred in the inner width rather than starting at the left.</summary>
    public bool CenterRows { get => centerRows; set => Set(ref centerRows, value); }

    /// <summary>True: cells widen so that the columns fill the inner width.</summary>
    public bool StretchCells { get => stretchCells; set => Set(ref stretchCells, value); }

    /// <summary>The number of columns for an inner width of <paramref name="inner"/>.</summary>
    public int ColumnsFor(float inner)
    {
        if (columns > 0)
        {
            return columns;
        }

        var fit = Math.Max(1, (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X)));
        return maxColumns > 0 ? Math.Min(fit, maxColumns) : fit;
    }

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var inner = width - Padding.Horizontal;
        var cols = Math.Min(ColumnsFor(inner), Math.Max(1, children.Count));
        var rows = (children.Count + cols - 1) / cols;
        var cellWidth = CellWidth(inner, ColumnsFor(inner));
        return new Vector2(
            Padding.Horizontal + cols * cellWidth + (cols - 1) * spacing.X,
            Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var inner = size.X - Padding.Horizontal;
        var cols = ColumnsFor(inner);
        var cellWidth = CellWidth(inner, cols);
        var used = Math.Min(cols, children.Count);
        var blockWidth = used * cellWidth + Math.Max(0, used - 1) * spacing.X;
        var left = Padding.Left + (centerRows ? (inner - blockWidth) / 2 : 0);
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % cols;
            var row = i / cols;
            var topLeft = new Vector2(left + column * (cellWidth + spacing.X), Padding.Top + row * (cellSize.Y + spacing.Y));
            Put(children[i], topLeft, new Vector2(cellWidth, cellSize.Y));
        }
    }

    private float CellWidth(float inner, int cols) =>
        stretchCells ? MathF.Max(cellSize.X, (inner - (cols - 1) * spacing.X) / cols) : cellSize.X;
}
