using System.Numerics;
using Platform.Engine.Scenes;

namespace Platform.UI.Layout;

/// <summary>
/// Lines the active children up along one axis in sibling order, <see cref="Spacing"/> apart, inside the padding.
/// On that axis each child keeps the size it asks for (its rect's, its content's under a fitter, or its
/// <see cref="LayoutElement"/>'s, within its bounds); room left over goes to the children with a flexible share,
/// in proportion, or else places the row by <see cref="MainAlignment"/>; when room is short the flexible children
/// give way down to their minimum. Across the axis, with <see cref="ControlCross"/> (the default) each child gets the
/// inner size within its bounds; a child narrower than the inner size, stretched or not, is placed by
/// <see cref="CrossAlignment"/>. Put a <see cref="ContentSizeFitter"/> on the same object to size the group to its children.
/// </summary>
public abstract class StackLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlCross = true;
    private Alignment crossAlignment;
    private Alignment mainAlignment;

    /// <summary>True for a top-to-bottom stack, false for left-to-right.</summary>
    protected abstract bool Vertical { get; }

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>True (the default): children span the inner size across the axis, within their bounds.</summary>
    public bool ControlCross { get => controlCross; set => Set(ref controlCross, value); }

    /// <summary>Place across the axis of a child smaller than the inner size.</summary>
    public Alignment CrossAlignment { get => crossAlignment; set => Set(ref crossAlignment, value); }

    /// <summary>Place along the axis of the whole row when no child takes the room left over.</summary>
    public Alignment MainAlignment { get => mainAlignment; set => Set(ref mainAlignment, value); }

    internal override Vector2 PreferredSize(float width, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        // A vertical stack is as tall as its children at its width; a horizontal one as tall as its tallest child at
        // the width the row gives it, so that wrapping text in a flexible child is measured where it will stand.
        var (mains, crosses, _, _) = Measure(new Vector2(width, float.PositiveInfinity), children, childSize);
        var main = mains.Sum() + spacing * Math.Max(0, children.Count - 1);
        var cross = crosses.Length == 0 ? 0 : crosses.Max();
        return Vertical
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    internal override void Arrange(Vector2 size, IReadOnlyList<RectTransform> children, Func<RectTransform, float, Vector2> childSize)
    {
        var (mains, crosses, leftover, flexed) = Measure(size, children, childSize);
        var innerCross = Vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var position = (Vertical ? Padding.Top : Padding.Left) + (flexed || leftover <= 0 ? 0 : leftover * Fraction(mainAlignment));
        for (var i = 0; i < children.Count; i++)
        {
            var crossStart = (Vertical ? Padding.Left : Padding.Top) + (innerCross - crosses[i]) * Fraction(crossAlignment);
            var topLeft = Vertical ? new Vector2(crossStart, position) : new Vector2(position, crossStart);
            var childSizeVector = Vertical ? new Vector2(crosses[i], mains[i]) : new Vector2(mains[i], crosses[i]);
            Put(children[i], topLeft, childSizeVector);
            position += mains[i] + spacing;
        }
    }

    /// <summary>
    /// Each child's size along and across the axis in a group of <paramref name="size"/> (an infinite main side: as
    /// the children ask), the room left over on the axis and whether flexible children took it.
    /// </summary>
    private (float[] Mains, float[] Crosses, float Leftover, bool Flexed) Measure(Vector2 size, IReadOnlyList<RectTransform> children,
        Func<RectTransform, float, Vector2> childSize)
    {
        var innerMain = Vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        var innerCross = Vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        var count = children.Count;
        var mains = new float[count];
        var crosses = new float[count];
        for (var i = 0; i < count; i++)
        {
            // A vertical stack knows each child's width before it measures its height (a wrapping text's height
            // follows its width); a horizontal one learns the widths first and the heights after.
            var known = Vertical ? (controlCross ? CrossBound(children[i], innerCross) : float.NaN) : float.NaN;
            var wanted = childSize(children[i], known);
            mains[i] = Main(wanted);
            crosses[i] = controlCross && float.IsFinite(innerCross) ? CrossBound(children[i], innerCross) : Cross(wanted);
        }

        var leftover = float.IsFinite(innerMain) ? innerMain - mains.Sum() - spacing * Math.Max(0, count - 1) : 0;
        var flexed = float.IsFinite(innerMain) && Distribute(children, mains, leftover);
        if (!Vertical && (!controlCross || !float.IsFinite(innerCross)))
        {
            for (var i = 0; i < count; i++)
            {
                crosses[i] = childSize(children[i], mains[i]).Y;
            }
        }
        return (mains, crosses, leftover, flexed);
    }

    /// <summary>Shares <paramref name="leftover"/> among the flexible children within their bounds; true when any took part.</summary>
    private bool Distribute(IReadOnlyList<RectTransform> children, float[] mains, float leftover)
    {
        var elements = children.Select(c => c.SceneObject.GetComponent<LayoutElement>()).ToArray();
        var open = Enumerable.Range(0, children.Count).Where(i => Flex(elements[i]) > 0).ToList();
        if (open.Count == 0)
        {
            return false;
        }

        // Each round hands out what is left by weight; a child that meets a bound keeps it and leaves the round.
        while (open.Count > 0 && MathF.Abs(leftover) > 0.01f)
        {
            var weights = open.Sum(i => Flex(elements[i]));
            var capped = new List<int>();
            var handed = 0f;
            foreach (var i in open)
            {
                var want = mains[i] + leftover * Flex(elements[i]) / weights;
                var bounded = MathF.Max(Min(elements[i]), MathF.Min(Max(elements[i]), want));
                handed += bounded - mains[i];
                mains[i] = bounded;
                if (bounded != want)
                {
                    capped.Add(i);
                }
            }
            leftover -= handed;
            if (capped.Count == 0)
            {
                break;
            }

            open.RemoveAll(capped.Contains);
        }
        return true;
    }

    private float CrossBound(RectTransform child, float inner)
    {
        var element = child.SceneObject.GetComponent<LayoutElement>();
        if (element is null)
        {
            return inner;
        }

        return Vertical ? element.ClampWidth(inner) : element.ClampHeight(inner);
    }

    private float Flex(LayoutElement? element) => element is null ? 0 : Vertical ? element.FlexibleHeight : element.FlexibleWidth;

    private float Min(LayoutElement? element) => element is null ? 0 : Vertical ? element.MinHeight : element.MinWidth;

    private float Max(LayoutElement? element) => element is null ? float.PositiveInfinity : Vertical ? element.MaxHeight : element.MaxWidth;

    private float Main(Vector2 size) => Vertical ? size.Y : size.X;

    private float Cross(Vector2 size) => Vertical ? size.X : size.Y;

    private static float Fraction(Alignment alignment) => alignment switch
    {
        Alignment.Center => 0.5f,
        Alignment.End => 1,
        _ => 0,
    };
}
