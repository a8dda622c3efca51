using System.Numerics;

namespace Platform.UI.Layout;

/// <summary>
/// Lines the active children up left to right and starts a new line below when the next one does not fit: each
/// child keeps the width it asks for, the flexible ones (see <see cref="LayoutElement.FlexibleWidth"/>) share what
/// their line leaves over, and each line is as tall as its tallest child, the others centred in it. A row of
/// controls that fits a wide window in one line folds into two in a narrow one.
/// </summary>
public sealed class FlowLayoutGroup : LayoutGroup
{
    private Vector2 spacing;

    /// <summary>Space between neighbours in a line (x) and between lines (y).</summary>
    public Vector2 Spacing { get => spacing; set => Set(ref spacing, value); }

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize) =>
        SizeHolding(width, Flow(width - Padding.Horizontal, children, childSize));

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize) =>
        PutPlaced(children, Flow(size.X - Padding.Horizontal, children, childSize));

    private List<(Vector2 TopLeft, Vector2 Size)> Flow(float inner, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var widths = children.Select(child => childSize(child, float.NaN).X).ToArray();
        var placed = new List<(Vector2, Vector2)>(children.Count);
        var top = 0f;
        var start = 0;
        while (start < children.Count)
        {
            // As many as fit, at least one.
            var end = start + 1;
            var used = widths[start];
            while (end < children.Count && used + spacing.X + widths[end] <= inner + 0.01f)
            {
                used += spacing.X + widths[end];
                end++;
            }

            var elements = Enumerable.Range(start, end - start).Select(i => children[i].SceneObject.GetComponent<LayoutElement>()).ToArray();
            var weights = elements.Sum(e => e?.FlexibleWidth ?? 0);
            var leftover = Math.Max(0, inner - used);
            var sizes = new Vector2[end - start];
            for (var k = 0; k < sizes.Length; k++)
            {
                var share = weights > 0 ? leftover * (elements[k]?.FlexibleWidth ?? 0) / weights : 0;
                var width = widths[start + k] + share;
                width = elements[k] is { } element ? element.ClampWidth(width) : width;
                sizes[k] = new Vector2(width, childSize(children[start + k], width).Y);
            }

            var lineHeight = sizes.Max(s => s.Y);
            var x = 0f;
            foreach (var s in sizes)
            {
                placed.Add((new Vector2(x, top + (lineHeight - s.Y) / 2), s));
                x += s.X + spacing.X;
            }

            top += lineHeight + spacing.Y;
            start = end;
        }
        return placed;
    }
}
