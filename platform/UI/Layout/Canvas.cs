using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scenes;
using Platform.Graphics;

namespace Platform.UI.Layout;

/// <summary>
/// The root of a UI tree: put it, with a <see cref="RectTransform"/>, on a root object of the scene. Its rect is the
/// reference layout (<see cref="ReferenceLayout"/> by default) and everything below is laid out, drawn and hit-tested in it. The window's
/// pixel size comes from the UI system each frame; <see cref="ScaleFactor"/> and <see cref="Mapping"/> follow from it.
/// </summary>
/// <remarks>Main thread only. Later canvases among the scene's roots draw above earlier ones.</remarks>
public sealed class Canvas : Component
{
    /// <summary>The aspect ratio (height / width) above which a window counts as tall: 16:9, as a 32-bit float.</summary>
    public const float TallAspect = 1.7777778f;

    private Vector2 referenceSize = ReferenceLayout.Size;
    private Vector2 pixelSize = ReferenceLayout.Size;
    private CanvasScaleMode scaleMode = CanvasScaleMode.ReferenceRule;
    private Color letterbox = Color.Black;
    private Vector2 minimumSize = new(360, 640);
    private float displayScale = 1;

    /// <summary>Size of the reference layout, in reference units. Default <see cref="ReferenceLayout.Size"/>.</summary>
    public Vector2 ReferenceSize
    {
        get => referenceSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Canvas)}.{nameof(ReferenceSize)} must be positive and finite.");
            }

            referenceSize = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>How the reference layout is fitted to the window. Default <see cref="CanvasScaleMode.ReferenceRule"/>.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set
        {
            scaleMode = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Colour of the window outside the reference layout.</summary>
    public Color Letterbox
    {
        get => letterbox;
        set
        {
            letterbox = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>
    /// Under <see cref="CanvasScaleMode.Desktop"/>, the least layout size: a window smaller than this at the
    /// display's scale is drawn smaller so that this much fits. Default 360 x 640.
    /// </summary>
    public Vector2 MinimumSize
    {
        get => minimumSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Canvas)}.{nameof(MinimumSize)} must be positive and finite.");
            }

            minimumSize = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Window pixels per layout unit that the display asks for, as the UI system last set it (1 by default).</summary>
    public float DisplayScale => displayScale;

    /// <summary>The window's drawable size in pixels, as the UI system last set it.</summary>
    public Vector2 PixelSize => pixelSize;

    /// <summary>
    /// True when the reference rule matches the reference height (the window is taller than 16:9), false when it
    /// matches the width (16:9 exactly included). Under <see cref="CanvasScaleMode.Fit"/> it tells the side that fits.
    /// </summary>
    public bool MatchesHeight => scaleMode == CanvasScaleMode.ReferenceRule
        ? pixelSize.Y / pixelSize.X > TallAspect
        : referenceSize.Y / pixelSize.Y >= referenceSize.X / pixelSize.X;

    /// <summary>Reference units per window pixel under the current <see cref="ScaleMode"/>.</summary>
    public float ScaleFactor => scaleMode == CanvasScaleMode.Desktop
        ? 1f / DesktopPixelsPerUnit(pixelSize, displayScale, minimumSize)
        : ComputeScaleFactor(pixelSize.X, pixelSize.Y, scaleMode, referenceSize);

    /// <summary>Window pixels per reference unit: 1 / <see cref="ScaleFactor"/>.</summary>
    public float PixelsPerUnit => 1f / ScaleFactor;

    /// <summary>
    /// The size the canvas is laid out at, in reference units: the reference size, except under
    /// <see cref="CanvasScaleMode.Expand"/> in a window taller than the layout, where the height grows to fill it.
    /// </summary>
    public Vector2 LayoutSize
    {
        get
        {
            if (scaleMode == CanvasScaleMode.Desktop)
            {
                return pixelSize * ScaleFactor;
            }

            if (scaleMode != CanvasScaleMode.Expand)
            {
                return referenceSize;
            }

            var height = pixelSize.Y * ScaleFactor;
            return height > referenceSize.Y ? new Vector2(referenceSize.X, height) : referenceSize;
        }
    }

    /// <summary>Reference units to window pixels and back: scale <see cref="PixelsPerUnit"/>, the layout centred.</summary>
    public ScaleOffsetMapping Mapping
    {
        get
        {
            var scale = PixelsPerUnit;
            var offset = (pixelSize - LayoutSize * scale) / 2;
            return new ScaleOffsetMapping(scale, offset);
        }
    }

    /// <summary>The reference layout in window pixels (it may reach past the window under <see cref="CanvasScaleMode.ReferenceRule"/>).</summary>
    public RectF PixelFrame
    {
        get
        {
            var mapping = Mapping;
            var size = LayoutSize;
            return new RectF(mapping.Offset.X, mapping.Offset.Y, size.X * mapping.Scale, size.Y * mapping.Scale);
        }
    }

    /// <summary>
    /// Reference units per pixel for a window of <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>.
    /// Under the reference rule: when height / width (as a 32-bit float) is greater than <see cref="TallAspect"/>,
    /// reference height / height; otherwise reference width / width. Exactly 16:9 therefore takes the width.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A pixel size is not positive.</exception>
    public static float ComputeScaleFactor(float pixelWidth, float pixelHeight, CanvasScaleMode mode, Vector2 referenceSize)
    {
        if (!(pixelWidth > 0) || !(pixelHeight > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), $"{nameof(Canvas)}: the window size {pixelWidth} x {pixelHeight} is not positive.");
        }

        var byHeight = referenceSize.Y / pixelHeight;
        var byWidth = referenceSize.X / pixelWidth;
        return mode switch
        {
            CanvasScaleMode.ReferenceRule => pixelHeight / pixelWidth > TallAspect ? byHeight : byWidth,
            _ => MathF.Max(byHeight, byWidth),
        };
    }

    /// <summary>
    /// Pixels per layout unit of a desktop canvas: the display's scale, or less where the window does not hold
    /// <paramref name="minimum"/> at that scale (then as much as lets the minimum fit).
    /// </summary>
    public static float DesktopPixelsPerUnit(Vector2 pixelSize, float displayScale, Vector2 minimum)
    {
        var fit = MathF.Min(pixelSize.X / minimum.X, pixelSize.Y / minimum.Y);
        return MathF.Min(displayScale, fit);
    }

    /// <summary>
    /// Sets the window's pixel size and the display's scale; the UI system calls it before layout. Sizes below one
    /// pixel count as one; a scale that is not positive counts as 1.
    /// </summary>
    internal void SetPixelSize(Vector2 size, float scale = 1)
    {
        size = Vector2.Max(size, Vector2.One);
        scale = scale > 0 && float.IsFinite(scale) ? scale : 1;
        if (size == pixelSize && scale == displayScale)
        {
            return;
        }

        pixelSize = size;
        displayScale = scale;
        Scene?.RequestRedraw();
    }
}
