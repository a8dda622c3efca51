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
/// next showing of that address tries again, rather than the failure standing for the rest of the run.
/// </remarks>
public sealed class Head : Script
{
    /// <summary>The image control whose picture the widget sets.</summary>
    public Image? head;

    /// <summary>The address of the picture shown; empty when none.</summary>
    public string Url = string.Empty;

    /// <summary>Address text to the picture made from it, for the whole run.</summary>
    public static readonly Dictionary<string, Sprite> record = new(StringComparer.Ordinal);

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
        var download = Services.Downloads.Download(address);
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
