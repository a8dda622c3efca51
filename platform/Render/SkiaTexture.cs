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
    private const int MaxSubsets = 256;
    private SKImage? image;
    private Dictionary<SKRectI, SKImage>? subsets;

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
            return null;
        var whole = SKRectI.Create(0, 0, image.Width, image.Height);
        var part = SKRectI.Intersect(whole, SKRectI.Round(source));
        if (part == whole || part.IsEmpty)
            return image;
        subsets ??= [];
        if (!subsets.TryGetValue(part, out var cut))
        {
            if (subsets.Count >= MaxSubsets)
                ClearSubsets();
            cut = image.Subset(part);
            if (cut is null)
                return image;
            subsets[part] = cut;
        }
        within = new SKRect(source.Left - part.Left, source.Top - part.Top, source.Right - part.Left, source.Bottom - part.Top);
        return cut;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            ClearSubsets();
            image?.Dispose();
            image = null;
        }
    }

    private void ClearSubsets()
    {
        if (subsets is null)
            return;
        foreach (var cut in subsets.Values)
            cut.Dispose();
        subsets.Clear();
    }
}
