using System.Numerics;

namespace Platform.UI.Layout;

/// <summary>
/// Deals the active children, in sibling order, into as many equal columns as the inner width holds at
/// <see cref="MinColumnWidth"/> each (one at least, <see cref="MaxColumns"/> at most): each child goes below the
/// shortest column so far (the leftmost of equals), as wide as the column within its bounds and centred in it, with
/// the height it asks for at that width. Columns are at most <see cref="MaxColumnWidth"/> wide, the block of
/// them centred. In a narrow group this is a plain top-to-bottom stack; in a wide one
/// panels of different heights sit side by side without gaps.
/// </summary>
public sealed class ColumnsLayoutGroup : LayoutGroup
{
    private float minColumnWidth = 300;
    private int maxColumns = 2;
    private Vector2 spacing;
    private float maxColumnWidth = float.PositiveInfinity;

    /// <summary>The least width of a column; a second column appears once the width holds two.</summary>
    public float MinColumnWidth
    {
        get => minColumnWidth;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Set(ref minColumnWidth, value);
        }
    }

    /// <summary>The most columns; default 2.</summary>
    public int MaxColumns
    {
        get => maxColumns;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Set(ref maxColumns, value);
        }
    }

    /// <summary>The most width of a column; where the columns leave room, the block of them is centred. Infinite by default.</summary>
    public float MaxColumnWidth { get => maxColumnWidth; set => Set(ref maxColumnWidth, value); }

    /// <summary>Space between columns (x) and between the children of a column (y).</summary>
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>The number of columns for an inner width of <paramref name="inner"/>.</summary>
    public int ColumnsFor(float inner) =>
        Math.Clamp((int)MathF.Floor((inner + spacing.X) / (minColumnWidth + spacing.X)), 1, maxColumns);

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize) =>
        SizeHolding(width, Deal(width - Padding.Horizontal, children, childSize));

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize) =>
        PutPlaced(children, Deal(size.X - Padding.Horizontal, children, childSize));

    /// <summary>Each child's top-left (inside the padding) and size.</summary>
    private List<(Vector2 TopLeft, Vector2 Size)> Deal(float inner, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var cols = ColumnsFor(inner);
        var columnWidth = MathF.Min(maxColumnWidth, (inner - (cols - 1) * spacing.X) / cols);
        var left = (inner - (cols * columnWidth + (cols - 1) * spacing.X)) / 2;
        var heights = new float[cols];
        var placed = new List<(Vector2, Vector2)>(children.Count);
        foreach (var child in children)
        {
            var column = 0;
            for (var c = 1; c < cols; c++)
            {
                if (heights[c] < heights[column] - 0.01f)
                {
                    column = c;
                }
            }

            var width = child.SceneObject.GetComponent<LayoutElement>() is { } element ? element.ClampWidth(columnWidth) : columnWidth;
            var height = childSize(child, width).Y;
            var x = left + column * (columnWidth + spacing.X) + (columnWidth - width) / 2;
            var y = heights[column] + (heights[column] > 0 ? spacing.Y : 0);
            placed.Add((new Vector2(x, y), new Vector2(width, height)));
            heights[column] = y + height;
        }
        return placed;
    }
}
