using Platform.Engine.Downloads;
using Platform.Engine.Services;
using Platform.Graphics;
using SkiaSharp;

namespace Platform.Render;

/// <summary>
/// Decodes pictures (PNG, JPEG, WebP, GIF, BMP) into textures, refusing those over the size caps of
/// <see cref="RenderOptions"/> before their pixels are allocated; also the engine's decoder of downloaded pictures.
/// Safe from any thread.
/// </summary>
public sealed class SkiaTextureFactory : ITextureFactory, IPictureDecoder
{
    private readonly RenderOptions options;
    private readonly ILog? log;

    public SkiaTextureFactory(RenderOptions? options = null, ILog? log = null)
    {
        this.options = options ?? new RenderOptions();
        this.log = log;
    }

    /// <inheritdoc />
    public ITexture? Decode(ReadOnlySpan<byte> encoded) => DecodeTexture(encoded);

    /// <inheritdoc />
    Picture? IPictureDecoder.Decode(ReadOnlySpan<byte> data) => DecodeTexture(data);

    /// <inheritdoc />
    Picture? IPictureDecoder.Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight) => DecodeTexture(data, maxWidth, maxHeight);

    /// <summary>
    /// The texture the bytes hold, or null (with a log line) when they are no picture or too large; with
    /// <paramref name="maxWidth"/> and <paramref name="maxHeight"/> (0 for free) made to fit that size, aspect
    /// kept and never enlarged. Formats that can decode at a smaller scale (JPEG, WebP) do; the others are
    /// decoded whole and scaled down, and only the scaled pixels are kept.
    /// </summary>
    public SkiaTexture? DecodeTexture(ReadOnlySpan<byte> encoded, int maxWidth = 0, int maxHeight = 0)
    {
        if (encoded.IsEmpty)
        {
            return null;
        }

        if (encoded.Length > options.MaxEncodedBytes)
        {
            log?.Error($"picture refused: {encoded.Length} bytes is over the limit of {options.MaxEncodedBytes}.");
            return null;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            log?.Error($"picture refused: {encoded.Length} bytes are not a picture format that can be read.");
            return null;
        }
        var size = codec.Info.Size;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > options.MaxTextureSide || size.Height > options.MaxTextureSide)
        {
            log?.Error($"picture refused: {size.Width} x {size.Height} is over the limit of {options.MaxTextureSide} a side.");
            return null;
        }
        var fit = Fit(size, maxWidth, maxHeight);
        // The codec's own scaling, where it has one, gives the nearest size it can decode to at once.
        var decoded = fit == size ? size : codec.GetScaledDimensions(Math.Max((float)fit.Width / size.Width, (float)fit.Height / size.Height));
        if (decoded.Width < fit.Width || decoded.Height < fit.Height)
        {
            decoded = size;
        }

        var info = new SKImageInfo(decoded.Width, decoded.Height, SkiaTexture.ColorType, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            log?.Error($"picture refused: decoding failed ({result}).");
            return null;
        }
        if (decoded == fit)
        {
            var whole = SKImage.FromBitmap(bitmap);
            return whole is null ? null : new SkiaTexture(whole);
        }

        using var scaled = new SKBitmap(new SKImageInfo(fit.Width, fit.Height, SkiaTexture.ColorType, SKAlphaType.Premul));
        if (!bitmap.ScalePixels(scaled, new SKSamplingOptions(SKCubicResampler.Mitchell)))
        {
            log?.Error("picture refused: scaling failed.");
            return null;
        }
        var image = SKImage.FromBitmap(scaled);
        return image is null ? null : new SkiaTexture(image);
    }

    // The largest size within the box that keeps the aspect, never larger than the picture; a side of 0 is free.
    private static SKSizeI Fit(SKSizeI size, int maxWidth, int maxHeight)
    {
        var scale = 1.0;
        if (maxWidth > 0)
        {
            scale = Math.Min(scale, (double)maxWidth / size.Width);
        }
        if (maxHeight > 0)
        {
            scale = Math.Min(scale, (double)maxHeight / size.Height);
        }
        if (scale >= 1)
        {
            return size;
        }

        return new SKSizeI(Math.Max(1, (int)Math.Round(size.Width * scale)), Math.Max(1, (int)Math.Round(size.Height * scale)));
    }

    /// <inheritdoc />
    public ITexture FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length < (long)width * height * 4)
        {
            throw new ArgumentException($"SkiaTextureFactory.FromRgba: {rgba.Length} bytes for {width} x {height} pixels.", nameof(rgba));
        }
        // Converted once to the surface's own format: drawing then neither swizzles nor premultiplies per pixel,
        // which made a picture cost three times as much to draw.
        var source = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var given = SKImage.FromPixelCopy(source, rgba[..(width * height * 4)], width * 4)
            ?? throw new InvalidOperationException("SkiaTextureFactory.FromRgba: the image could not be made.");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SkiaTexture.ColorType, SKAlphaType.Premul));
        if (!given.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
        {
            throw new InvalidOperationException("SkiaTextureFactory.FromRgba: the pixels could not be converted.");
        }

        var image = SKImage.FromBitmap(bitmap)
            ?? throw new InvalidOperationException("SkiaTextureFactory.FromRgba: the image could not be made.");
        return new SkiaTexture(image);
    }
}
