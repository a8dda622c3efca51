using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Engine.Templates;
using Platform.Graphics;

namespace Platform.UI.Layout;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle. Units are reference-layout units (the root
/// canvas is 540 x 960), y grows downwards, and (0, 0) is the top-left corner: an anchor or pivot of (0, 0) means
/// top-left, (1, 1) bottom-right.
/// </summary>
/// <remarks>
/// <para>The anchors mark two points of the parent's rect as fractions of its size. On an axis where they are equal
/// the rect has the size of <see cref="SizeDelta"/> on that axis; where they differ the rect spans them, grown by
/// <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> point of the rect away from
/// the anchor point that the pivot picks between the two anchors. The object's local scale
/// (<see cref="SceneObject.LocalScale"/>, x and y) scales the rect and everything below it about the pivot.</para>
/// <para>The computed rects (<see cref="Rect"/>, <see cref="WorldRect"/>, <see cref="PixelRect"/>) are filled in by the UI
/// layout step each frame; read them after layout (a routine waiting for the end of the frame sees the current
/// frame's). <see cref="Width"/>, <see cref="Height"/> and <see cref="LocalPosition"/> are worked out at once from the
/// parent's last laid-out size. Main thread only.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    [NotCopied] private RectF rect;
    [NotCopied] private RectF worldRect;
    [NotCopied] private RectF pixelRect;
    [NotCopied] private Vector2 worldScale = Vector2.One;
    [NotCopied] private float pixelsPerUnit = 1;
    [NotCopied] private Vector2 parentSize = new(float.NaN, float.NaN);
    [NotCopied] private long layoutFrame = -1;

    /// <summary>Lower anchor corner (top-left), fractions of the parent's size. Default (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    /// <summary>Upper anchor corner (bottom-right), fractions of the parent's size. Default (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The point of the rect that <see cref="AnchoredPosition"/> places and that scaling keeps still, as fractions of its size. Default the centre.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Offset of the pivot from its anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>The size beyond the span of the anchors; with equal anchors simply the size. Default 100 x 100.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Local scale in x and y (the object's <see cref="SceneObject.LocalScale"/>).</summary>
    public Vector2 LocalScale
    {
        get => new(SceneObject.LocalScale.X, SceneObject.LocalScale.Y);
        set
        {
            SceneObject.LocalScale = new Vector3(value.X, value.Y, SceneObject.LocalScale.Z);
            Scene?.RequestRedraw();
        }
    }

    /// <summary>The rect's width, from the anchors, <see cref="SizeDelta"/> and the parent's last laid-out width.</summary>
    public float Width => Span(anchorMin.X, anchorMax.X, ParentSize.X) + sizeDelta.X;

    /// <summary>The rect's height, from the anchors, <see cref="SizeDelta"/> and the parent's last laid-out height.</summary>
    public float Height => Span(anchorMin.Y, anchorMax.Y, ParentSize.Y) + sizeDelta.Y;

    /// <summary>
    /// Where the pivot sits, from the top-left corner of the parent's rect, in the parent's units. Setting it moves
    /// <see cref="AnchoredPosition"/> so that the pivot lands there (measured against the parent's last laid-out size).
    /// </summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference(ParentSize) + anchoredPosition;
        set => AnchoredPosition = value - AnchorReference(ParentSize);
    }

    /// <summary>The rect in the parent's units, relative to the parent's top-left corner, before this object's scale. Set by layout.</summary>
    public RectF Rect => rect;

    /// <summary>The rect in reference-layout units of the canvas, every scale applied. Set by layout.</summary>
    public RectF WorldRect => worldRect;

    /// <summary>The rect in window pixels. Set by layout.</summary>
    public RectF PixelRect => pixelRect;

    /// <summary>Scale from this rect's own units to the canvas's reference units (the product of the local scales). Set by layout.</summary>
    public Vector2 WorldScale => worldScale;

    /// <summary>Window pixels per unit of this rect (canvas pixels per reference unit times <see cref="WorldScale"/>.Y). Set by layout.</summary>
    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>The frame number of the last layout that placed this rect; -1 before the first.</summary>
    public long LayoutFrame => layoutFrame;

    /// <summary>Sets both anchors and the pivot.</summary>
    public RectTransform Anchor(Vector2 min, Vector2 max, Vector2 pivotPoint)
    {
        AnchorMin = min;
        AnchorMax = max;
        Pivot = pivotPoint;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (for example (0, 0) for top-left) and places the rect there.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchorAndPivot;
        AnchorMax = anchorAndPivot;
        Pivot = anchorAndPivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Spans the parent's width at the top (or bottom, with <paramref name="atBottom"/>), <paramref name="height"/> high, <paramref name="offset"/> from that edge.</summary>
    public RectTransform StretchHorizontally(float height, float offset = 0, bool atBottom = false, float left = 0, float right = 0)
    {
        var y = atBottom ? 1f : 0f;
        AnchorMin = new Vector2(0, y);
        AnchorMax = new Vector2(1, y);
        Pivot = new Vector2(0.5f, y);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, atBottom ? -offset : offset);
        return this;
    }

    /// <summary>Gives the rect <paramref name="width"/> on the x axis whatever the anchors (changes <see cref="SizeDelta"/>.X).</summary>
    public void SetWidth(float width) => SizeDelta = new Vector2(width - Span(anchorMin.X, anchorMax.X, ParentSize.X), sizeDelta.Y);

    /// <summary>Gives the rect <paramref name="height"/> on the y axis whatever the anchors (changes <see cref="SizeDelta"/>.Y).</summary>
    public void SetHeight(float height) => SizeDelta = new Vector2(sizeDelta.X, height - Span(anchorMin.Y, anchorMax.Y, ParentSize.Y));

    /// <summary>Window pixels of a point given in this rect's units from its top-left corner. Valid after layout.</summary>
    public Vector2 LocalToPixel(Vector2 local) => pixelRect.Position + local * pixelsPerUnit;

    /// <summary>Reference units of a point given in this rect's units from its top-left corner. Valid after layout.</summary>
    public Vector2 LocalToWorld(Vector2 local) => worldRect.Position + local * worldScale;

    /// <summary>This rect's units (from its top-left corner) of a point in reference units. Valid after layout.</summary>
    public Vector2 WorldToLocal(Vector2 world) => (world - worldRect.Position) / worldScale;

    /// <summary>The parent's rect size used for <see cref="Width"/>, <see cref="Height"/> and <see cref="LocalPosition"/>: the last laid-out one, else the parent's own size, else zero.</summary>
    internal Vector2 ParentSize
    {
        get
        {
            if (!float.IsNaN(parentSize.X))
            {
                return parentSize;
            }

            var parent = this.Owner()?.Parent?.GetComponent<RectTransform>();
            return parent is null ? Vector2.Zero : new Vector2(parent.Width, parent.Height);
        }
    }

    /// <summary>Where the pivot falls between the anchors, in the parent's units, for a parent of <paramref name="parentSize"/>.</summary>
    internal Vector2 AnchorReference(Vector2 parentSize) =>
        new(Lerp(anchorMin.X, anchorMax.X, pivot.X) * parentSize.X, Lerp(anchorMin.Y, anchorMax.Y, pivot.Y) * parentSize.Y);

    /// <summary>Computes <see cref="Rect"/> for a parent of <paramref name="parentSize"/>; the layout step calls it.</summary>
    internal RectF ComputeRect(Vector2 parentSize)
    {
        var size = new Vector2(
            Span(anchorMin.X, anchorMax.X, parentSize.X) + sizeDelta.X,
            Span(anchorMin.Y, anchorMax.Y, parentSize.Y) + sizeDelta.Y);
        var pivotAt = AnchorReference(parentSize) + anchoredPosition;
        return new RectF(pivotAt.X - size.X * pivot.X, pivotAt.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>Stores what layout computed.</summary>
    internal void SetLayout(Vector2 parentSizeUsed, RectF local, RectF world, Vector2 scale, RectF pixels, float pixelScale, long frame)
    {
        parentSize = parentSizeUsed;
        rect = local;
        worldRect = world;
        worldScale = scale;
        pixelRect = pixels;
        pixelsPerUnit = pixelScale;
        layoutFrame = frame;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(RectTransform)}: a rect value must be finite.");
        }

        field = value;
        Scene?.RequestRedraw();
    }

    private static float Span(float min, float max, float parent) => (max - min) * parent;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
