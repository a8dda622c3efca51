using System.Numerics;
using Platform.Engine.Scenes;

namespace Platform.UI.Layout;

/// <summary>
/// Places the active children of its object. The layout step calls it after its own rect is known and before the
/// children are laid out: the group sets each child's anchors to the top-left corner and its position and size.
/// Children without a <see cref="RectTransform"/> are left alone.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding padding;

    /// <summary>Space between the group's edges and its children.</summary>
    public Padding Padding { get => padding; set => Set(ref padding, value); }

    /// <summary>The size the group needs for its children, given its current width (which a grid wraps at).</summary>
    /// <param name="width">The group's width.</param>
    /// <param name="childSize">
    /// The size each child asks for (its fitted size where it has a fitter, its <see cref="LayoutElement"/>'s within
    /// its bounds) given the width it will get, or NaN where that is not known yet.
    /// </param>
    internal abstract Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize);

    /// <summary>Places the children inside a rect of <paramref name="size"/>.</summary>
    internal abstract void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize);

    /// <summary>
    /// The size that holds children placed at the given top-left corners (inside the padding) and sizes: the
    /// group's <paramref name="width"/>, as tall as the lowest of them reaches.
    /// </summary>
    private protected Vector2 SizeHolding(float width, IReadOnlyList<(Vector2 TopLeft, Vector2 Size)> placed)
    {
        var bottom = placed.Count == 0 ? 0 : placed.Max(p => p.TopLeft.Y + p.Size.Y);
        return new Vector2(width, bottom + Padding.Vertical);
    }

    /// <summary>Puts each child at its top-left corner (inside the padding) with its size, as <paramref name="placed"/> lists them in order.</summary>
    private protected void PutPlaced(IReadOnlyList<RectTransform> children, IReadOnlyList<(Vector2 TopLeft, Vector2 Size)> placed)
    {
        for (var i = 0; i < children.Count; i++)
        {
            Put(children[i], placed[i].TopLeft + new Vector2(Padding.Left, Padding.Top), placed[i].Size);
        }
    }

    /// <summary>Sets a field of the group's and asks for a new frame.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        field = value;
        Scene?.RequestRedraw();
    }

    /// <summary>Puts <paramref name="child"/>'s rect at <paramref name="topLeft"/> with <paramref name="size"/>, keeping its pivot.</summary>
    protected static void Put(RectTransform child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.AnchoredPosition = topLeft + size * child.Pivot;
    }
}
