using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Hosting;

public sealed partial class UiSystem
{
    private long layoutFrame;
    private float frameDelta;
    private bool caretShown;
    private Scene? layingOut;

    /// <inheritdoc />
    /// <remarks>The input method's composition changes outside the scene: a new one for the focused field asks for a layout.</remarks>
    public bool HasPendingWork(Scene scene) =>
        FocusedField is { } field && TextInput is not null && !field.ShowsComposition(TextInput.Composition);

    /// <inheritdoc />
    /// <remarks>
    /// Runs in frames with something to lay out, after the ticks and routines: sizes each canvas to the window, then walks each tree from
    /// the root, applying fitters before a rect is computed and layout groups (and virtual lists) before the children
    /// are, then lays text out where it changed. A change that alters what is drawn asks for a redraw.
    /// </remarks>
    public void Layout(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        layoutFrame = scene.Time.FrameCount;
        frameDelta = scene.Time.DeltaTime;
        layingOut = scene;
        DropStaleFocus(scene);
        if (FocusedField is { } composing && TextInput is not null)
        {
            composing.SetComposition(TextInput.Composition);
        }

        foreach (var (root, canvas, rect) in Canvases(scene))
        {
            canvas.SetPixelSize(pixelSize, DisplayScale);
            var mapping = canvas.Mapping;
            var size = canvas.LayoutSize;
            var world = new RectF(0, 0, size.X, size.Y);
            var pixels = new RectF(mapping.Offset.X, mapping.Offset.Y, size.X * mapping.Scale, size.Y * mapping.Scale);
            rect.SetLayout(size, world, world, Vector2.One, pixels, mapping.Scale, layoutFrame);
            LayoutContent(root, rect, mapping);
        }
        TrackFrontWindow(scene);
        TrackTooltip(scene);
        TrackCaret(scene);
    }

    private void LayoutContent(SceneObject node, RectTransform rect, ScaleOffsetMapping mapping)
    {
        if (node.GetComponent<Label>() is { } label)
        {
            label.UpdateLayout(Shaper, rect, tagPalette);
        }

        if (node.GetComponent<Selectable>() is { } selectable)
        {
            selectable.ApplyLook(Theme);
        }

        var size = new Vector2(rect.Rect.Width, rect.Rect.Height);
        if (node.GetComponent<LayoutGroup>() is { } group)
        {
            var children = ActiveRectChildren(node);
            group.Arrange(size, children, (child, width) => WantedSize(child, rect.PixelsPerUnit, width));
        }
        // The glide moves first, so that a virtual list fills the rows of where the view comes to rest this frame.
        var scroll = node.GetComponent<ScrollView>();
        if (scroll is not null)
        {
            scroll.Coast(frameDelta);
            if (scroll.IsMoving)
            {
                layingOut?.RequestFrame();      // the glide is an animation: it keeps frames coming while it lasts
            }

            node.GetComponent<VirtualList>()?.Arrange(size, scroll);
        }
        for (var i = 0; i < node.Children.Count; i++)
        {
            LayoutNode(node.Children[i], rect, mapping);
        }

        if (scroll is not null && scroll.Apply(size) && scroll.Content is { } content
            && content.Owner() is { } contentObject && ReferenceEquals(contentObject.Parent, node))
        {
            LayoutNode(contentObject, rect, mapping);
        }

        if (node.GetComponent<InputField>() is { } field)
        {
            if (field.TextLabel?.Owner()?.GetComponent<RectTransform>() is { } labelRect && field.TextLabel is { } textLabel)
            {
                textLabel.UpdateLayout(Shaper, labelRect, tagPalette);
            }

            field.UpdateScroll();
        }
    }

    private void LayoutNode(SceneObject node, RectTransform parent, ScaleOffsetMapping mapping)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var parentSize = new Vector2(parent.Rect.Width, parent.Rect.Height);
        var scale = rect.LocalScale;
        var worldScale = parent.WorldScale * scale;
        var pixelsPerUnit = mapping.Scale * worldScale.Y;
        // A group places its children at the sizes their fitters ask for (or at the sizes it gives them): the
        // fitter of a child in a group leaves the rect to the group, so that the two never pull it both ways.
        if (node.GetComponent<ContentSizeFitter>() is { } fitter && !PlacedByGroup(node))
        {
            ApplyFitter(node, rect, fitter, parentSize, pixelsPerUnit);
        }

        var local = rect.ComputeRect(parentSize);
        var pivotAt = local.Position + local.Size.AsVector() * rect.Pivot;
        var topLeft = parent.WorldRect.Position + parent.WorldScale * (pivotAt - local.Size.AsVector() * rect.Pivot * scale);
        var world = new RectF(topLeft.X, topLeft.Y, local.Width * worldScale.X, local.Height * worldScale.Y);
        var pixelTopLeft = mapping.ReferenceToPixel(world.Position);
        var pixels = new RectF(pixelTopLeft.X, pixelTopLeft.Y, world.Width * mapping.Scale, world.Height * mapping.Scale);
        rect.SetLayout(parentSize, local, world, worldScale, pixels, pixelsPerUnit, layoutFrame);
        LayoutContent(node, rect, mapping);
    }

    private static bool PlacedByGroup(SceneObject node) =>
        node.Parent?.GetComponent<LayoutGroup>() is not null && node.GetComponent<LayoutElement>() is not { IgnoreLayout: true };

    private void ApplyFitter(SceneObject node, RectTransform rect, ContentSizeFitter fitter, Vector2 parentSize, float pixelsPerUnit)
    {
        if (fitter.Horizontal == FitMode.Unconstrained && fitter.Vertical == FitMode.Unconstrained)
        {
            return;
        }

        var preferred = PreferredSize(node, rect, pixelsPerUnit, fitter.Horizontal == FitMode.Unconstrained ? rect.Width : float.PositiveInfinity);
        // A width that follows the content stays within the object's own bounds; the height is then measured at it
        // (a bubble as wide as its text up to a most width, its text wrapping inside).
        if (fitter.Horizontal == FitMode.PreferredSize && node.GetComponent<LayoutElement>() is { } element)
        {
            var bounded = element.ClampWidth(preferred.X);
            if (bounded != preferred.X && fitter.Vertical == FitMode.PreferredSize)
            {
                preferred.Y = PreferredSize(node, rect, pixelsPerUnit, bounded).Y;
            }

            preferred.X = bounded;
        }

        var delta = rect.SizeDelta;
        if (fitter.Horizontal == FitMode.PreferredSize)
        {
            delta.X = preferred.X - (rect.AnchorMax.X - rect.AnchorMin.X) * parentSize.X;
        }

        if (fitter.Vertical == FitMode.PreferredSize)
        {
            delta.Y = preferred.Y - (rect.AnchorMax.Y - rect.AnchorMin.Y) * parentSize.Y;
        }

        rect.SizeDelta = delta;
    }

    /// <summary>The size the content of <paramref name="node"/> asks for: a group's children, a label's text, else the rect's own size.</summary>
    private Vector2 PreferredSize(SceneObject node, RectTransform rect, float pixelsPerUnit, float width)
    {
        if (node.GetComponent<LayoutGroup>() is { } group)
        {
            // A stack measures its children unbounded for a width that follows them; a grid wraps at its own width.
            var groupWidth = float.IsFinite(width) || group is StackLayoutGroup ? width : rect.Width;
            var children = ActiveRectChildren(node);
            return group.PreferredSize(groupWidth, children, (child, childWidth) => WantedSize(child, pixelsPerUnit, childWidth));
        }
        if (node.GetComponent<Label>() is { } label)
        {
            return label.PreferredSize(Shaper, pixelsPerUnit, width, tagPalette);
        }

        return new Vector2(rect.Width, rect.Height);
    }

    /// <summary>
    /// A child's size as its parent group sees it: fitted sides from its content (a height measured at
    /// <paramref name="width"/> when the group already knows it), the others as they are, then its
    /// <see cref="LayoutElement"/>'s preferred sides and bounds.
    /// </summary>
    /// <remarks>
    /// A group sets its children's anchors, so a child's own size is its <see cref="RectTransform.SizeDelta"/>
    /// whatever anchors it was made with: a node made to fill its parent asks for nothing until told its size.
    /// </remarks>
    private Vector2 WantedSize(RectTransform child, float pixelsPerUnit, float width)
    {
        var own = Vector2.Max(child.SizeDelta, Vector2.Zero);
        if (child.Owner() is not { } node)
        {
            return own;
        }

        var element = node.GetComponent<LayoutElement>();
        var known = float.IsFinite(width);
        var wanted = own;
        if (element is not null && !float.IsNaN(element.PreferredWidth))
        {
            wanted.X = element.PreferredWidth;
        }

        if (node.GetComponent<ContentSizeFitter>() is { } fitter
            && (fitter.Horizontal != FitMode.Unconstrained || fitter.Vertical != FitMode.Unconstrained))
        {
            var ppu = pixelsPerUnit * child.LocalScale.Y;
            // An unbounded width (a group that sizes itself to its children's natural width) measures the content
            // unwrapped and takes its width.
            var natural = float.IsPositiveInfinity(width);
            var measureWidth = fitter.Horizontal == FitMode.PreferredSize || natural ? float.PositiveInfinity : known ? width : wanted.X;
            var preferred = PreferredSize(node, child, ppu, measureWidth);
            if (fitter.Horizontal == FitMode.PreferredSize || natural)
            {
                wanted.X = preferred.X;
            }

            if (fitter.Vertical == FitMode.PreferredSize)
            {
                wanted.Y = preferred.Y;
            }
        }

        if (element is null)
        {
            return wanted;
        }

        if (!float.IsNaN(element.PreferredHeight))
        {
            wanted.Y = element.PreferredHeight;
        }

        return new Vector2(element.ClampWidth(wanted.X), element.ClampHeight(wanted.Y));
    }

    private List<RectTransform> ActiveRectChildren(SceneObject node)
    {
        // Groups call back into WantedSize, which may list grandchildren: each call gets its own list.
        var list = new List<RectTransform>(node.Children.Count);
        foreach (var child in node.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<RectTransform>() is { } rect
                && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                list.Add(rect);
            }
        }
        return list;
    }

    /// <summary>
    /// Keeps the focused field's caret blinking (a redraw when it turns on or off, and a draw asked for at the next
    /// turn) and the input-method area beside it.
    /// </summary>
    private void TrackCaret(Scene scene)
    {
        var field = FocusedField;
        var shown = field is not null && field.CaretVisibleAt(scene.Time.Seconds, Theme.Sizes.CaretBlinkSeconds, Theme.Sizes.CaretBlinkTimeoutSeconds);
        if (shown != caretShown)
        {
            caretShown = shown;
            scene.RequestDraw();
        }
        RequestCaretTurn(scene);
        if (field is null || TextInput is null)
        {
            return;
        }

        var area = field.CaretPixelRect(Theme.Sizes.CaretWidth);
        if (area.IsEmpty || area == lastCaretArea)
        {
            return;
        }

        lastCaretArea = area;
        var mapping = MappingFor(scene);
        var topLeft = mapping.PixelToReference(area.Position);
        var bottomRight = mapping.PixelToReference(new Vector2(area.Right, area.Bottom));
        TextInput.StartTextInput(RectF.FromEdges(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y));
    }

    /// <summary>
    /// In window pixels. Focus and ClearFocus reset it, so a newly focused field reports its area
    /// even where the last one stood.
    /// </summary>
    private RectF lastCaretArea;

    // The caret's look depends on the time alone: its next turn needs a draw, not a layout.
    private void RequestCaretTurn(Scene scene)
    {
        if (FocusedField?.NextCaretTurn(scene.Time.Seconds, Theme.Sizes.CaretBlinkSeconds, Theme.Sizes.CaretBlinkTimeoutSeconds) is { } turn)
        {
            scene.RequestDrawAt(TimeSpan.FromSeconds(turn));
        }
    }
}
