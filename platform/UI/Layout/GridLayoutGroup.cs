using System.Numerics;

namespace Platform.UI.Layout;

/// <summary>
/// Places the active children in cells of <see cref="CellSize"/>, row by row from the top-left, <see cref="Spacing"/>
/// apart. <see cref="Columns"/> fixes the number of columns; 0 (the default) fits as many as the inner width holds
/// (at least one). With <see cref="CenterRows"/> the block of columns is centred in the inner width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private int columns;
    private bool centerRows;

    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            cellSize = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Space between columns (x) and rows (y).</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Number of columns; 0 fits as many as the width holds.</summary>
    public int Columns
    {
        get => columns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            columns = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>True: the columns are centred in the inner width rather than starting at the left.</summary>
    public bool CenterRows
    {
        get => centerRows;
        set
        {
            centerRows = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>The number of columns for an inner width of <paramref name="inner"/>.</summary>
    public int ColumnsFor(float inner)
    {
        if (columns > 0)
        {
            return columns;
        }

        var fit = (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X));
        return Math.Max(1, fit);
    }

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, Vector2> childSize)
    {
        var cols = Math.Min(ColumnsFor(width - Padding.Horizontal), Math.Max(1, children.Count));
        var rows = (children.Count + cols - 1) / cols;
        return new Vector2(
            Padding.Horizontal + cols * cellSize.X + (cols - 1) * spacing.X,
            Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, Vector2> childSize)
    {
        var inner = size.X - Padding.Horizontal;
        var cols = ColumnsFor(inner);
        var used = Math.Min(cols, children.Count);
        var blockWidth = used * cellSize.X + Math.Max(0, used - 1) * spacing.X;
        var left = Padding.Left + (centerRows ? (inner - blockWidth) / 2 : 0);
        for (var i = 0; i < children.Count; i++)
        {
            var column = i % cols;
            var row = i / cols;
            var topLeft = new Vector2(left + column * (cellSize.X + spacing.X), Padding.Top + row * (cellSize.Y + spacing.Y));
            Put(children[i], topLeft, cellSize);
        }
    }
}
