using System.Numerics;

namespace Platform.UI.Layout;

/// <summary>
/// Stacks the active children top to bottom in sibling order, <see cref="Spacing"/> apart. Each child keeps its own
/// height (its fitted height when it has a <see cref="ContentSizeFitter"/>); with <see cref="ControlChildWidth"/> it
/// is stretched to the inner width, otherwise it keeps its width and is aligned by <see cref="ChildAlignment"/>.
/// Put a <see cref="ContentSizeFitter"/> with a vertical fit on the same object to make the group as tall as its rows.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlChildWidth = true;
    private HorizontalAlignment childAlignment;

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>True (the default): children are as wide as the group's inner width.</summary>
    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set
        {
            controlChildWidth = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Horizontal place of children when <see cref="ControlChildWidth"/> is false.</summary>
    public HorizontalAlignment ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            Scene?.RequestRedraw();
        }
    }

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, Vector2> childSize)
    {
        var height = Padding.Vertical;
        var widest = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var size = childSize(children[i]);
            height += size.Y + (i > 0 ? spacing : 0);
            widest = MathF.Max(widest, size.X);
        }
        return new Vector2(widest + Padding.Horizontal, height);
    }

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, Vector2> childSize)
    {
        var inner = size.X - Padding.Horizontal;
        var y = Padding.Top;
        foreach (var child in children)
        {
            var wanted = childSize(child);
            var width = controlChildWidth ? inner : wanted.X;
            var x = Padding.Left + childAlignment switch
            {
                HorizontalAlignment.Center => (inner - width) / 2,
                HorizontalAlignment.Right => inner - width,
                _ => 0,
            };
            Put(child, new Vector2(x, y), new Vector2(width, wanted.Y));
            y += wanted.Y + spacing;
        }
    }
}
