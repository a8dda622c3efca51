using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Hosting;

public sealed partial class UiSystem
{
    /// <inheritdoc />
    /// <remarks>
    /// Runs in frames that asked for a redraw: takes a context from <see cref="FrameTarget"/>, draws, and ends the
    /// frame. It reads what layout computed and changes nothing; a blinking caret asks for the draw of its next turn.
    /// </remarks>
    public void Draw(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (FrameTarget is not { } target || target.BeginFrame() is not { } context)
        {
            return;
        }

        // Only a caret's look moves with time alone: when nothing was marked changed since the last frame drawn into
        // the same pixels, the frame differs from it inside the focused field only, and only that is drawn again.
        var damage = scene.ChangeCount == drawnChanges && pixelSize == drawnSize
            && FocusedField?.Owner()?.GetComponent<RectTransform>() is { LayoutFrame: >= 0 } field
                ? field.PixelRect.Inflate(2) : (RectF?)null;
        drawnChanges = scene.ChangeCount;
        drawnSize = pixelSize;
        try
        {
            DrawFrame(scene, context, damage);
        }
        finally
        {
            target.EndFrame();
        }

        RequestCaretTurn(scene);
    }

    private long drawnChanges = -1;
    private System.Numerics.Vector2 drawnSize;

    /// <summary>
    /// Draws the whole UI of <paramref name="scene"/> into <paramref name="context"/> as of the last layout: the
    /// letterbox colour, then each canvas's tree in order, cut to the canvas; an object with a rotation is drawn, with
    /// everything below it, in perspective (<see cref="RectTransform.PixelProjection"/>). For the draw step and for frames
    /// taken on request (a PNG of the headless host).
    /// </summary>
    public void DrawFrame(Scene scene, IDrawContext context) => DrawFrame(scene, context, null);

    // With a damaged area, only that is drawn: cut to it, the letterbox filled rather than cleared.
    private void DrawFrame(Scene scene, IDrawContext context, RectF? damage)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        if (damage is { } area)
        {
            context.PushClip(area);
        }

        try
        {
            DrawWhole(scene, context, damage);
        }
        finally
        {
            if (damage is not null)
            {
                context.PopClip();
            }
        }
    }

    private void DrawWhole(Scene scene, IDrawContext context, RectF? damage)
    {
        var frame = new UiFrame(context, Theme, scene.Time.Seconds);
        var first = true;
        foreach (var (root, canvas, rect) in Canvases(scene))
        {
            if (first)
            {
                // A full-window opaque background paints every pixel anyway: clearing first would be a wasted pass.
                var frameCovers = rect.PixelRect.Left <= 0 && rect.PixelRect.Top <= 0
                    && rect.PixelRect.Right >= context.PixelWidth && rect.PixelRect.Bottom >= context.PixelHeight;
                if (!(frameCovers && root.GetComponent<Image>() is { IsOpaqueFill: true }))
                {
                    Clear(context, canvas.Letterbox, damage);
                }

                first = false;
            }
            context.PushClip(rect.PixelRect);
            DrawNode(root, rect, frame);
            context.PopClip();
        }
        if (first)
        {
            Clear(context, Theme.Colors.Letterbox, damage);
        }

        DrawOverlays(context);
    }

    private static void Clear(IDrawContext context, Color color, RectF? damage)
    {
        if (damage is { } area)
        {
            context.FillRect(area, color);
        }
        else
        {
            context.Clear(color);
        }
    }

    private static void DrawNode(SceneObject node, RectTransform rect, UiFrame frame)
    {
        var projection = rect.PixelProjection(frame.Theme.Sizes.ViewDistance);
        if (projection.IsIdentity)
        {
            DrawContent(node, rect, frame);
            return;
        }
        frame.Context.PushTransform(projection);
        DrawContent(node, rect, frame);
        frame.Context.PopTransform();
    }

    private static void DrawContent(SceneObject node, RectTransform rect, UiFrame frame)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiDrawable drawable && !components[i].IsDestroyed)
            {
                drawable.Draw(frame, rect);
            }
        }
        var clipped = false;
        for (var i = 0; i < components.Count && !clipped; i++)
        {
            if (components[i] is IUiClipper clipper && !components[i].IsDestroyed && clipper.TryGetClip(rect, out var clip, out var radius))
            {
                frame.Context.PushClip(clip, radius);
                clipped = true;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.GetComponent<RectTransform>() is { LayoutFrame: >= 0 } childRect)
            {
                DrawNode(child, childRect, frame);
            }
        }
        if (clipped)
        {
            frame.Context.PopClip();
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiOverlay overlay && !components[i].IsDestroyed)
            {
                overlay.DrawOverlay(frame, rect);
            }
        }
    }
}
