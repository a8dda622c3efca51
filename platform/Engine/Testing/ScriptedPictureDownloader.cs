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

    public IReadOnlyList<string> Started => started;

    public PictureDownload Download(string address)
    {
        var download = new PictureDownload(address);
        started.Add(address);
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
