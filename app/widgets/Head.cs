using System.Collections;
using Platform.Engine.Downloads;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Visuals;

namespace App.Widgets;

/// <summary>
/// Shows a picture fetched by web address on an image control: the avatar of a player. Pictures once fetched stay
/// in a cache that every avatar widget of the process shares, keyed by the address text, so showing a player again
/// costs no download and shows in the same call.
/// </summary>
/// <remarks>
/// A download that failed (unreachable, not a picture, too large, too slow) shows nothing and is not kept: the
/// next showing of that address tries again, rather than the failure standing for the rest of the run. A picture
/// is decoded to the size the control shows it at, and the cache is bounded by the bytes of its pixels
/// (<see cref="CacheBytes"/>), so addresses of huge pictures cost no more than small ones.
/// </remarks>
public sealed class Head : Script
{
    /// <summary>The image control whose picture the widget sets.</summary>
    public Image? head;

    /// <summary>The address of the picture shown; empty when none.</summary>
    public string Url = string.Empty;

    /// <summary>Most bytes of pixels the shared cache keeps.</summary>
    public const long CacheBytes = 16 * 1024 * 1024;

    /// <summary>Largest side, in pixels, a picture is decoded to.</summary>
    public const int MaxSide = 1024;

    /// <summary>Address text to the picture made from it, shared by every widget of the process.</summary>
    public static readonly AvatarCache record = new(CacheBytes);

    private Platform.Engine.Routines.Routine? downloading;

    /// <summary>Shows the picture at <paramref name="url"/>; the text "null" is ignored.</summary>
    public void Init(string url)
    {
        if (url == "null")
        {
            return;
        }

        Url = url ?? string.Empty;
        if (record.TryGetValue(Url, out var cached))
        {
            Show(cached);
            return;
        }
        if (Url.Length == 0)
        {
            return;
        }

        StopRoutine(downloading);
        downloading = StartRoutine(DownLoadImg());
    }

    protected override void OnEnabled()
    {
        if (Url.Length > 0 && Url != "null")
        {
            Init(Url);
        }
    }

    /// <summary>Waits across frames for one download of <see cref="Url"/>, then shows and keeps the picture.</summary>
    public IEnumerator DownLoadImg()
    {
        var address = Url;
        var (width, height) = ShownSize();
        var download = Services.Downloads.Download(address, width, height);
        Log.Info(address);
        yield return download;
        if (download.Picture is not ITexture texture || download.Picture.IsEmpty)
        {
            yield break;
        }

        var picture = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height));
        Show(picture);
        record.TryAdd(address, picture);
    }

    /// <summary>Side, in pixels, asked for while the control has no laid-out size yet.</summary>
    public const int UnknownSide = 256;

    // The control's size in window pixels: as laid out, or else its size in reference units over the canvas's
    // units per pixel; a control not laid out yet (its screen opened this frame) asks for a middling size.
    private (int Width, int Height) ShownSize()
    {
        if (head?.SceneObject.GetComponent<Platform.UI.Layout.RectTransform>() is not { } rect)
        {
            return (UnknownSide, UnknownSide);
        }

        if (rect.PixelRect is { Width: >= 1, Height: >= 1 } pixels)
        {
            return (Side(pixels.Width), Side(pixels.Height));
        }

        var factor = App.Shell.Core.scaleFactor > 0 ? App.Shell.Core.scaleFactor : 1f;
        return rect.Width >= 1 && rect.Height >= 1 ? (Side(rect.Width / factor), Side(rect.Height / factor)) : (UnknownSide, UnknownSide);
    }

    private static int Side(float pixels) => Math.Clamp((int)MathF.Ceiling(pixels), 16, MaxSide);

    private void Show(Sprite picture)
    {
        if (head is null)
        {
            return;
        }

        head.Sprite = picture;
        head.Color = Color.White;
    }
}
