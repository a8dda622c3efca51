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
            canvas.SetPixelSize(pixelSize);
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
            group.Arrange(size, children, child => WantedSize(child, rect.PixelsPerUnit));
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
        if (node.GetComponent<ContentSizeFitter>() is { } fitter)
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

    private void ApplyFitter(SceneObject node, RectTransform rect, ContentSizeFitter fitter, Vector2 parentSize, float pixelsPerUnit)
    {
        if (fitter.Horizontal == FitMode.Unconstrained && fitter.Vertical == FitMode.Unconstrained)
        {
            return;
        }

        var preferred = PreferredSize(node, rect, pixelsPerUnit, fitter.Horizontal == FitMode.Unconstrained ? rect.Width : float.PositiveInfinity);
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
            var groupWidth = float.IsFinite(width) ? width : rect.Width;
            var children = ActiveRectChildren(node);
            return group.PreferredSize(groupWidth, children, child => WantedSize(child, pixelsPerUnit));
        }
        if (node.GetComponent<Label>() is { } label)
        {
            return label.PreferredSize(Shaper, pixelsPerUnit, width, tagPalette);
        }

        return new Vector2(rect.Width, rect.Height);
    }

    /// <summary>A child's size as its parent group sees it: fitted sides from its content, the others as they are.</summary>
    private Vector2 WantedSize(RectTransform child, float pixelsPerUnit)
    {
        var own = new Vector2(child.Width, child.Height);
        if (child.Owner() is not { } node || node.GetComponent<ContentSizeFitter>() is not { } fitter
            || fitter.Horizontal == FitMode.Unconstrained && fitter.Vertical == FitMode.Unconstrained)
        {
            return own;
        }

        var ppu = pixelsPerUnit * child.LocalScale.Y;
        var preferred = PreferredSize(node, child, ppu, fitter.Horizontal == FitMode.Unconstrained ? child.Width : float.PositiveInfinity);
        return new Vector2(
            fitter.Horizontal == FitMode.PreferredSize ? preferred.X : own.X,
            fitter.Vertical == FitMode.PreferredSize ? preferred.Y : own.Y);
    }

    private List<RectTransform> ActiveRectChildren(SceneObject node)
    {
        // Groups call back into WantedSize, which may list grandchildren: each call gets its own list.
        var list = new List<RectTransform>(node.Children.Count);
        foreach (var child in node.Children)
        {
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<RectTransform>() is { } rect)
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
