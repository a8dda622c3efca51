using Platform.Engine.Downloads;
using Platform.Graphics;
using SkiaSharp;

namespace Platform.Render;

/// <summary>
/// Pixels held as an <see cref="SKImage"/>: a texture the drawing context draws and, for downloads, the picture
/// the engine hands to the UI (cast it to <see cref="ITexture"/>). Dispose on the UI thread, not while drawing.
/// </summary>
public sealed class SkiaTexture : Picture, ITexture
{
    /// <summary>The pixel format textures are kept in: the surface's own, so drawing them is a plain blend.</summary>
    internal const SKColorType ColorType = SKColorType.Bgra8888;

    private const int MaxSubsets = 256;
    private const int MaxRounded = 16;
    private SKImage? image;
    private Dictionary<SKRectI, SKImage>? subsets;
    private Dictionary<RoundedKey, SKImage>? rounded;

    internal SkiaTexture(SKImage image)
        : base(image.Width, image.Height)
    {
        this.image = image;
    }

    /// <summary>The image, or null once disposed.</summary>
    internal SKImage? Image => image;

    /// <summary>True once disposed; drawing it then draws nothing.</summary>
    public bool IsDisposed => image is null;

    /// <summary>
    /// The image to draw <paramref name="source"/> from and the rect within it. A part smaller than the whole
    /// comes as a cut of its own (kept for the next frames), so that filtering never blends in pixels from outside
    /// it, as it would at the edges of an atlas cell. Null once disposed.
    /// </summary>
    internal SKImage? Resolve(SKRect source, out SKRect within)
    {
        within = source;
        if (image is null)
        {
            return null;
        }

        var whole = SKRectI.Create(0, 0, image.Width, image.Height);
        var part = SKRectI.Intersect(whole, SKRectI.Round(source));
        if (part == whole || part.IsEmpty)
        {
            return image;
        }

        subsets ??= [];
        if (!subsets.TryGetValue(part, out var cut))
        {
            if (subsets.Count >= MaxSubsets)
            {
                ClearSubsets();
            }

            cut = image.Subset(part);
            if (cut is null)
            {
                return image;
            }

            subsets[part] = cut;
        }
        within = new SKRect(source.Left - part.Left, source.Top - part.Top, source.Right - part.Left, source.Bottom - part.Top);
        return cut;
    }

    /// <summary>A cut of this texture drawn through a rounded clip before, with the same placement within a pixel.</summary>
    internal bool TryGetRounded(in RoundedKey key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SKImage? cut)
    {
        cut = null;
        return rounded is not null && rounded.TryGetValue(key, out cut);
    }

    /// <summary>Keeps <paramref name="cut"/> for the next frames; the texture owns it from now on.</summary>
    internal void AddRounded(in RoundedKey key, SKImage cut)
    {
        rounded ??= [];
        // A texture is shown at a few sizes at most; more keys mean something animates, and keeping them all would not pay.
        if (rounded.Count >= MaxRounded)
        {
            ClearRounded();
        }

        rounded[key] = cut;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ClearRounded();
            ClearSubsets();
            image?.Dispose();
            image = null;
        }
    }

    private void ClearRounded()
    {
        if (rounded is null)
        {
            return;
        }

        foreach (var cut in rounded.Values)
        {
            cut.Dispose();
        }

        rounded.Clear();
    }

    private void ClearSubsets()
    {
        if (subsets is null)
        {
            return;
        }

        ClearRounded();
        foreach (var cut in subsets.Values)
        {
            cut.Dispose();
        }

        subsets.Clear();
    }

    /// <summary>
    /// What a rounded draw depends on, in pixels relative to its cut's top-left pixel: the image drawn from (the
    /// texture or one of its subsets), the part of it, where it lands, the clip's rect, its radius before scaling,
    /// the scale and the tint.
    /// </summary>
    internal readonly record struct RoundedKey(SKImage Image, SKRect Source, SKRect Dest, SKRect Clip, float Radius, float Scale, Color Tint);
}
