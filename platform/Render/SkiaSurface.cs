using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Graphics;
using SkiaSharp;

namespace Platform.Render;

/// <summary>
/// The frame's target: our own BGRA bitmap (premultiplied; opaque frames read the same as plain ARGB) with the
/// <see cref="IDrawContext"/> over it. The UI keeps this one object for the whole run; the host resizes it with
/// the window. Used on the UI thread only.
/// </summary>
/// <remarks>Pushes of clips and transforms nest: each pop must match the innermost push of its kind.</remarks>
public sealed partial class SkiaSurface : IDrawContext, IDisposable
{
    private readonly SkiaFontMetrics metrics;
    private readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint imagePaint = new() { IsAntialias = true };
    private readonly SKPaint textPaint = new() { IsAntialias = true };
    private readonly List<Push> pushes = [];
    private SKBitmap bitmap;
    private SKCanvas canvas;

    public SkiaSurface(int width, int height, SkiaFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        this.metrics = metrics;
        (bitmap, canvas) = Create(width, height);
    }

    public int PixelWidth => bitmap.Width;

    public int PixelHeight => bitmap.Height;

    /// <summary>Bytes per row of <see cref="Pixels"/>.</summary>
    public int RowBytes => bitmap.RowBytes;

    /// <summary>The frame's pixels, B, G, R, A per pixel, row after row. Valid until the next resize.</summary>
    public ReadOnlySpan<byte> Pixels
    {
        get
        {
            canvas.Flush();
            return bitmap.GetPixelSpan();
        }
    }

    /// <summary>Number of clips and transforms pushed and not yet popped.</summary>
    public int OpenPushes => pushes.Count;

    /// <summary>The bitmap drawn into, for the renderer's own sinks and tests.</summary>
    internal SKBitmap Bitmap => bitmap;

    /// <summary>Makes the target <paramref name="width"/> x <paramref name="height"/> pixels; its content is then undefined.</summary>
    public void Resize(int width, int height)
    {
        if (width == bitmap.Width && height == bitmap.Height)
        {
            return;
        }

        canvas.Dispose();
        bitmap.Dispose();
        ResetPushes();
        (bitmap, canvas) = Create(width, height);
    }

    /// <summary>Starts a frame: drops any clip or transform a failed frame left pushed.</summary>
    public void BeginFrame()
    {
        canvas.RestoreToCount(1);
        canvas.ResetMatrix();
        ResetPushes();
    }

    public void Clear(Color color)
    {
        canvas.Flush();
        // A vectorised fill of our own pixels writes the frame in about half the time SKBitmap.Erase takes.
        var pixel = (uint)color.A << 24 | (uint)Premultiply(color.R, color.A) << 16
            | (uint)Premultiply(color.G, color.A) << 8 | Premultiply(color.B, color.A);
        MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan()).Fill(BitConverter.IsLittleEndian ? pixel : BinaryPrimitives.ReverseEndianness(pixel));
    }

    public void FillRect(RectF rect, Color color)
    {
        var sk = ToSk(rect);
        ApplyHeldClipUnlessInside(sk);
        fill.Color = ToSk(color);
        canvas.DrawRect(sk, fill);
    }

    public void FillRoundRect(RectF rect, float radius, Color color)
    {
        ApplyHeldClipUnlessInside(ToSk(rect));
        fill.Color = ToSk(color);
        if (radius <= 0)
        {
            canvas.DrawRect(ToSk(rect), fill);
        }
        else
        {
            canvas.DrawRoundRect(ToSk(rect), radius, radius, fill);
        }
    }

    public void StrokeRoundRect(RectF rect, float radius, float width, Color color)
    {
        var half = width / 2;
        ApplyHeldClipUnlessInside(new SKRect(rect.X - half, rect.Y - half, rect.Right + half, rect.Bottom + half));
        stroke.Color = ToSk(color);
        stroke.StrokeWidth = width;
        if (radius <= 0)
        {
            canvas.DrawRect(ToSk(rect), stroke);
        }
        else
        {
            canvas.DrawRoundRect(ToSk(rect), radius, radius, stroke);
        }
    }

    /// <exception cref="InvalidOperationException">The texture was not made by this renderer.</exception>
    public void DrawTexture(ITexture texture, RectF source, RectF dest, Color tint)
    {
        if (texture is not SkiaTexture skia)
        {
            throw new InvalidOperationException($"{nameof(SkiaSurface)}.{nameof(DrawTexture)}: the texture was not made by {nameof(SkiaTextureFactory)}.");
        }

        if (tint.A == 0 || skia.Resolve(ToSk(source), out var within) is not { } image)
        {
            return;
        }

        var skDest = ToSk(dest);
        if (held && !IsInsideHeldClip(skDest))
        {
            if (TryDrawRoundedTexture(skia, image, within, skDest, tint))
            {
                return;
            }

            ApplyHeldClip();
        }
        DrawImage(canvas, image, within, skDest, tint);
    }

    private void DrawImage(SKCanvas target, SKImage image, SKRect source, SKRect dest, Color tint)
    {
        imagePaint.Color = new SKColor(255, 255, 255, tint.A);
        imagePaint.ColorFilter = tint.R == 255 && tint.G == 255 && tint.B == 255
            ? null
            : SKColorFilter.CreateBlendMode(new SKColor(tint.R, tint.G, tint.B, 255), SKBlendMode.Modulate);
        target.DrawImage(image, source, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), imagePaint);
        if (imagePaint.ColorFilter is { } filter)
        {
            imagePaint.ColorFilter = null;
            filter.Dispose();
        }
    }

    /// <summary>Writes the frame as a PNG.</summary>
    public void EncodePng(Stream destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        canvas.Flush();
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"{nameof(SkiaSurface)}.{nameof(EncodePng)}: encoding failed.");
        data.SaveTo(destination);
    }

    /// <summary>The colour of one pixel (un-premultiplied), for tests and checks.</summary>
    public Color GetPixel(int x, int y)
    {
        canvas.Flush();
        var c = bitmap.GetPixel(x, y);
        return new Color(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void Dispose()
    {
        canvas.Dispose();
        bitmap.Dispose();
        fill.Dispose();
        stroke.Dispose();
        imagePaint.Dispose();
        textPaint.Dispose();
        heldRound.Dispose();
    }

    private static (SKBitmap, SKCanvas) Create(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        return (bitmap, new SKCanvas(bitmap));
    }

    private static byte Premultiply(byte channel, byte alpha) => alpha == 255 ? channel : (byte)((channel * alpha + 127) / 255);

    internal static SKColor ToSk(Color color) => new(color.R, color.G, color.B, color.A);

    internal static SKRect ToSk(RectF rect) => new(rect.X, rect.Y, rect.Right, rect.Bottom);
}
