using System.Numerics;

namespace Platform.UI.Layout;

/// <summary>
/// Lays the active children over one another, later siblings drawn above earlier ones: each as wide as the inner
/// width within its bounds and as tall as it asks at that width, placed by <see cref="HorizontalAlignment"/> and
/// <see cref="VerticalAlignment"/> inside the padding. A dialog and the picker that opens over it share their place so.
/// </summary>
public sealed class LayeredLayoutGroup : LayoutGroup
{
    private Alignment horizontal = Alignment.Center;
    private Alignment vertical = Alignment.Center;

    /// <summary>Where a child narrower than the inner width goes. Default the centre.</summary>
    public Alignment HorizontalAlignment { get => horizontal; set => Set(ref horizontal, value); }

    /// <summary>Where a child lower than the inner height goes. Default the middle.</summary>
    public Alignment VerticalAlignment { get => vertical; set => Set(ref vertical, value); }

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var inner = width - Padding.Horizontal;
        var tallest = children.Count == 0 ? 0 : children.Max(child => childSize(child, Width(child, inner)).Y);
        return new Vector2(width, tallest + Padding.Vertical);
    }

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        foreach (var child in children)
        {
            var width = Width(child, inner.X);
            var height = childSize(child, width).Y;
            var x = Padding.Left + (inner.X - width) * Fraction(horizontal);
            var y = Padding.Top + (inner.Y - height) * Fraction(vertical);
            Put(child, new Vector2(x, y), new Vector2(width, height));
        }
    }

    private static float Width(RectTransform child, float inner) =>
        child.SceneObject.GetComponent<LayoutElement>() is { } element ? element.ClampWidth(inner) : inner;

    private static float Fraction(Alignment alignment) => alignment switch
    {
        Alignment.Center => 0.5f,
        Alignment.End => 1,
        _ => 0,
    };
}
