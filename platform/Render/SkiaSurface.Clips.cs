using System.Numerics;
using Platform.Graphics;
using SkiaSharp;

namespace Platform.Render;

public sealed partial class SkiaSurface
{
    // Largest cut, in pixels, drawn through a texture's cache of rounded draws; bigger ones clip on the canvas.
    private const int MaxRoundedPixels = 256 * 256;

    private readonly SKRoundRect heldRound = new();

    // A rounded clip on the raster canvas costs more than most things drawn inside it (a mask is built for every
    // clip), so the innermost rounded clip is held back: drawing that stays inside its square middle parts needs
    // no clip at all, and a picture drawn into it comes from its texture's cache of rounded draws. Anything else,
    // or any further push, gives it to the canvas first. Only the innermost push is ever held.
    private bool held;
    private SKRect heldRect;
    private float heldRadius;

    // The canvas's matrix, kept here to map to pixels without asking the canvas: pixel = translate + local x scale.
    private float translateX;
    private float translateY;
    private float scale = 1;

    private enum PushKind : byte
    {
        Transform,
        Clip,
        HeldClip,
    }

    public void PushClip(RectF rect, float radius = 0)
    {
        ApplyHeldClip();
        if (radius <= 0)
        {
            canvas.Save();
            canvas.ClipRect(ToSk(rect), SKClipOperation.Intersect, antialias: false);
            pushes.Add(new Push(PushKind.Clip, 0, 0, 0));
            return;
        }
        held = true;
        heldRect = ToSk(rect);
        heldRadius = radius;
        pushes.Add(new Push(PushKind.HeldClip, 0, 0, 0));
    }

    public void PopClip() => Pop(clip: true, nameof(PopClip));

    public void PushTransform(Vector2 translate, float scale)
    {
        ApplyHeldClip();
        canvas.Save();
        canvas.Translate(translate.X, translate.Y);
        if (scale != 1)
        {
            canvas.Scale(scale);
        }

        pushes.Add(new Push(PushKind.Transform, translateX, translateY, this.scale));
        translateX += translate.X * this.scale;
        translateY += translate.Y * this.scale;
        this.scale *= scale;
    }

    public void PopTransform() => Pop(clip: false, nameof(PopTransform));

    private void Pop(bool clip, string member)
    {
        var kind = pushes.Count == 0 ? (PushKind?)null : pushes[^1].Kind;
        if (kind is null || (kind == PushKind.Transform) == clip)
        {
            var what = kind is null ? "nothing is pushed" : clip ? "the innermost push is a transform" : "the innermost push is a clip";
            throw new InvalidOperationException($"{nameof(SkiaSurface)}.{member}: {what}.");
        }
        var push = pushes[^1];
        pushes.RemoveAt(pushes.Count - 1);
        if (kind == PushKind.HeldClip)
        {
            held = false;
            return;
        }
        canvas.Restore();
        if (kind == PushKind.Transform)
        {
            (translateX, translateY, scale) = (push.TranslateX, push.TranslateY, push.Scale);
        }
    }

    private void ResetPushes()
    {
        pushes.Clear();
        held = false;
        (translateX, translateY, scale) = (0, 0, 1);
    }

    /// <summary>Gives the held rounded clip to the canvas unless everything <paramref name="local"/> covers is inside it.</summary>
    private void ApplyHeldClipUnlessInside(SKRect local)
    {
        if (held && !IsInsideHeldClip(local))
        {
            ApplyHeldClip();
        }
    }

    private void ApplyHeldClip()
    {
        if (!held)
        {
            return;
        }

        held = false;
        canvas.Save();
        heldRound.SetRect(heldRect, heldRadius, heldRadius);
        canvas.ClipRoundRect(heldRound, SKClipOperation.Intersect, antialias: true);
        pushes[^1] = new Push(PushKind.Clip, 0, 0, 0);
    }

    /// <summary>
    /// True when every pixel <paramref name="local"/> touches (with one pixel to spare for anti-aliasing) lies wholly
    /// inside the held clip's rect less its corners: the clip would then leave what is drawn as it is.
    /// </summary>
    private bool IsInsideHeldClip(SKRect local)
    {
        var device = ToDevice(local);
        var clip = ToDevice(heldRect);
        var radius = heldRadius * scale;
        var left = MathF.Floor(device.Left) - 1;
        var top = MathF.Floor(device.Top) - 1;
        var right = MathF.Ceiling(device.Right) + 1;
        var bottom = MathF.Ceiling(device.Bottom) + 1;
        if (left < clip.Left || right > clip.Right || top < clip.Top || bottom > clip.Bottom)
        {
            return false;
        }

        return (left >= clip.Left + radius && right <= clip.Right - radius)
            || (top >= clip.Top + radius && bottom <= clip.Bottom - radius);
    }

    /// <summary>
    /// Draws a texture cut by the held rounded clip from the texture's cache: the cut is drawn once into a picture
    /// of its own at the same place within a pixel, then only blended 1:1 onto the frame. False when the cut is too
    /// big to keep; the caller then clips on the canvas.
    /// </summary>
    private bool TryDrawRoundedTexture(SkiaTexture texture, SKImage image, SKRect source, SKRect dest, Color tint)
    {
        var deviceDest = ToDevice(dest);
        var deviceClip = ToDevice(heldRect);
        var visible = SKRect.Intersect(deviceDest, deviceClip);
        if (visible.IsEmpty)
        {
            return true;
        }

        var originX = MathF.Floor(visible.Left);
        var originY = MathF.Floor(visible.Top);
        var width = (int)MathF.Ceiling(visible.Right - originX);
        var height = (int)MathF.Ceiling(visible.Bottom - originY);
        if ((long)width * height > MaxRoundedPixels)
        {
            return false;
        }

        var key = new SkiaTexture.RoundedKey(
            image, source, Offset(deviceDest, -originX, -originY), Offset(deviceClip, -originX, -originY), heldRadius, scale, tint);
        if (!texture.TryGetRounded(key, out var cut))
        {
            using var cutBitmap = new SKBitmap(new SKImageInfo(width, height, SkiaTexture.ColorType, SKAlphaType.Premul));
            cutBitmap.Erase(SKColors.Transparent);
            using (var cutCanvas = new SKCanvas(cutBitmap))
            {
                // The same matrix, clip and draw as on the frame, moved to the cut's corner, so that the edges come
                // out as the frame's own clip would make them.
                cutCanvas.SetMatrix(SKMatrix.CreateScaleTranslation(scale, scale, translateX - originX, translateY - originY));
                heldRound.SetRect(heldRect, heldRadius, heldRadius);
                cutCanvas.ClipRoundRect(heldRound, SKClipOperation.Intersect, antialias: true);
                DrawImage(cutCanvas, image, source, dest, tint);
            }
            cut = SKImage.FromBitmap(cutBitmap);
            if (cut is null)
            {
                return false;
            }

            texture.AddRounded(key, cut);
        }
        canvas.ResetMatrix();
        canvas.DrawImage(cut, originX, originY);
        canvas.SetMatrix(SKMatrix.CreateScaleTranslation(scale, scale, translateX, translateY));
        return true;
    }

    private SKRect ToDevice(SKRect local) => new(
        translateX + local.Left * scale, translateY + local.Top * scale, translateX + local.Right * scale, translateY + local.Bottom * scale);

    private static SKRect Offset(SKRect rect, float x, float y) => new(rect.Left + x, rect.Top + y, rect.Right + x, rect.Bottom + y);

    /// <summary>One push; a transform keeps the matrix it replaced.</summary>
    private readonly record struct Push(PushKind Kind, float TranslateX, float TranslateY, float Scale);
}
