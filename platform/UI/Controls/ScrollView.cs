using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Engine.Templates;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Controls;

/// <summary>
/// A viewport that clips its children and scrolls <see cref="Content"/> (a child rect anchored at the top-left,
/// usually with a <see cref="VerticalLayoutGroup"/> and a vertical <see cref="ContentSizeFitter"/>) by dragging
/// with the primary pointer and by the mouse wheel. The scroll offset is kept within the content: 0 shows its top.
/// A press on a control inside becomes a drag once the pointer moves past the theme's drag threshold.
/// </summary>
/// <remarks>The layout step applies the offset each frame; scripts may set <see cref="Offset"/> at any time. Main thread only.</remarks>
public sealed class ScrollView : Component, IUiClipper, IUiOverlay
{
    private RectTransform? content;
    private bool vertical = true;
    private bool horizontal;
    private Vector2 offset;
    private bool showScrollbar = true;
    private bool inertia = true;

    [NotCopied] private Vector2 dragOrigin;
    [NotCopied] private Vector2 dragStartOffset;
    [NotCopied] private bool dragging;
    [NotCopied] private Vector2 velocity;
    [NotCopied] private Vector2 sampleOffset;
    [NotCopied] private double lastDragTime;
    [NotCopied] private bool coastFromNextFrame;
    [NotCopied] private Vector2 contentSize;
    [NotCopied] private Vector2 viewportSize;

    /// <summary>The scrolled rect; null scrolls nothing.</summary>
    public RectTransform? Content { get => content; set { content = value; Scene?.RequestRedraw(); } }

    /// <summary>True (the default): scrolls up and down.</summary>
    public bool Vertical { get => vertical; set { vertical = value; Scene?.RequestRedraw(); } }

    /// <summary>True: scrolls left and right. Default false.</summary>
    public bool Horizontal { get => horizontal; set { horizontal = value; Scene?.RequestRedraw(); } }

    /// <summary>True (the default): a thin bar shows where the view is when the content is taller than it.</summary>
    public bool ShowScrollbar { get => showScrollbar; set { showScrollbar = value; Scene?.RequestRedraw(); } }

    /// <summary>
    /// True (the default): content let go while moving glides on and slows to a stop (or stops at an end); a press
    /// stops it.
    /// </summary>
    public bool Inertia { get => inertia; set { inertia = value; if (!value) { velocity = Vector2.Zero; } } }

    /// <summary>How fast the content glides after a drag, in units per second of offset; zero at rest.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>How far the content is scrolled, in the viewport's units (x right, y down); kept within the content by layout.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(ScrollView)}.{nameof(Offset)} must be finite.");
            }

            if (offset == value)
            {
                return;
            }

            offset = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>The largest offset the content allows (as of the last layout).</summary>
    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, contentSize - viewportSize);

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => dragging;

    /// <summary>Scrolls by wheel lines (positive y scrolls up, towards the top of the content).</summary>
    internal void Wheel(Vector2 lines, float step)
    {
        velocity = Vector2.Zero;
        var delta = new Vector2(horizontal ? -lines.X : 0, vertical ? -lines.Y : 0) * step;
        if (!vertical && horizontal && lines.X == 0)
        {
            delta = new Vector2(-lines.Y * step, 0);
        }

        Offset = Clamp(offset + delta);
    }

    /// <summary>A press on the view or its content: stops a glide.</summary>
    internal void Stop() => velocity = Vector2.Zero;

    internal void BeginDrag(Vector2 world, double seconds)
    {
        dragging = true;
        dragOrigin = world;
        dragStartOffset = offset;
        velocity = Vector2.Zero;
        sampleOffset = offset;
        lastDragTime = seconds;
    }

    internal void Drag(Vector2 world, double seconds)
    {
        if (!dragging)
        {
            return;
        }

        var scale = this.Owner()?.GetComponent<RectTransform>()?.WorldScale ?? Vector2.One;
        var moved = (world - dragOrigin) / scale;
        Offset = Clamp(dragStartOffset - new Vector2(horizontal ? moved.X : 0, vertical ? moved.Y : 0));
        var elapsed = seconds - lastDragTime;
        if (elapsed <= 0)
        {
            return;  // several moves in one frame: the next frame's sample covers them
        }
        // The latest speed weighs most, so the glide follows how the finger left.
        velocity = Vector2.Lerp(velocity, (offset - sampleOffset) / (float)elapsed, 0.7f);
        sampleOffset = offset;
        lastDragTime = seconds;
    }

    internal void EndDrag(double seconds)
    {
        dragging = false;
        // A finger that rested before letting go does not throw the content.
        if (!inertia || seconds - lastDragTime > 0.08)
        {
            velocity = Vector2.Zero;
        }

        coastFromNextFrame = true;
    }

    /// <summary>True while the view glides (or starts gliding next frame) after a fling.</summary>
    internal bool IsMoving => coastFromNextFrame || (!dragging && velocity != Vector2.Zero);

    /// <summary>Moves a gliding content on by <paramref name="deltaTime"/> seconds; the layout step calls it each frame.</summary>
    internal void Coast(float deltaTime)
    {
        if (coastFromNextFrame)
        {
            coastFromNextFrame = false;
            return;
        }
        if (dragging || velocity == Vector2.Zero || deltaTime <= 0)
        {
            return;
        }

        var next = Clamp(offset + velocity * deltaTime);
        if (next.X != offset.X + velocity.X * deltaTime)
        {
            velocity.X = 0;
        }

        if (next.Y != offset.Y + velocity.Y * deltaTime)
        {
            velocity.Y = 0;
        }

        Offset = next;
        velocity *= MathF.Exp(-Deceleration * deltaTime);
        if (velocity.Length() < StopSpeed)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <summary>Rate at which a glide slows, per second (the speed falls to 1/e in 1/Deceleration seconds).</summary>
    private const float Deceleration = 4f;

    /// <summary>Below this speed, in units per second, a glide ends.</summary>
    private const float StopSpeed = 20f;

    /// <summary>Keeps the offset within the content and moves the content; true when the content moved.</summary>
    internal bool Apply(Vector2 viewport)
    {
        if (content is null || content.IsDestroyed)
        {
            return false;
        }

        viewportSize = viewport;
        contentSize = new Vector2(content.Width, content.Height);
        offset = Clamp(offset);
        var wanted = new Vector2(horizontal ? -offset.X : content.AnchoredPosition.X, vertical ? -offset.Y : content.AnchoredPosition.Y);
        if (content.AnchoredPosition == wanted)
        {
            return false;
        }

        content.AnchoredPosition = wanted;
        return true;
    }

    bool IUiClipper.TryGetClip(RectTransform rect, out RectF pixelClip, out float pixelRadius)
    {
        pixelClip = rect.PixelRect;
        pixelRadius = 0;
        return true;
    }

    void IUiOverlay.DrawOverlay(UiFrame frame, RectTransform rect)
    {
        if (!showScrollbar || !vertical || contentSize.Y <= viewportSize.Y + 0.5f || viewportSize.Y <= 0)
        {
            return;
        }

        var box = rect.PixelRect;
        var width = frame.Theme.Sizes.ScrollbarWidth * rect.PixelsPerUnit;
        var length = MathF.Max(width * 4, box.Height * viewportSize.Y / contentSize.Y);
        var travel = box.Height - length;
        var at = MaxOffset.Y > 0 ? offset.Y / MaxOffset.Y : 0;
        var bar = new RectF(box.Right - width - 2 * rect.PixelsPerUnit, box.Y + travel * at, width, length);
        frame.Context.FillRoundRect(bar, width / 2, frame.Theme.Colors.Scrollbar);
    }

    private Vector2 Clamp(Vector2 value) => Vector2.Clamp(value, Vector2.Zero, MaxOffset);
}
