using Platform.Engine.Downloads;

namespace Platform.Engine.Testing;

/// <summary>
/// A download facility whose downloads finish when the test says: <see cref="Finish"/> completes every download
/// of an address with a picture (or the empty one). <see cref="Started"/> lists the addresses asked for.
/// </summary>
public sealed class ScriptedPictureDownloader : IPictureDownloader
{
    private readonly List<PictureDownload> running = [];
    private readonly List<string> started = [];
    private readonly List<(int Width, int Height)> sizes = [];

    public IReadOnlyList<string> Started => started;

    /// <summary>The size each download of <see cref="Started"/> asked the picture to fit, in the same order.</summary>
    public IReadOnlyList<(int Width, int Height)> Sizes => sizes;

    public PictureDownload Download(string address, int maxWidth = 0, int maxHeight = 0)
    {
        var download = new PictureDownload(address);
        started.Add(address);
        sizes.Add((maxWidth, maxHeight));
        running.Add(download);
        return download;
    }

    /// <summary>Completes the running downloads of <paramref name="address"/>; returns how many there were.</summary>
    public int Finish(string address, Picture? picture)
    {
        var matching = running.Where(d => d.Address == address).ToList();
        foreach (var download in matching)
        {
            download.Complete(picture ?? Picture.Empty, picture is null ? "failed by the test" : null);
            running.Remove(download);
        }
        return matching.Count;
    }
}
