using System.Collections;
using Platform.Engine.Downloads;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Tests.Shared;

namespace Engine.Tests;

public sealed class DownloadTests : IDisposable
{
    private readonly LocalHttpServer server = new();
    private readonly MemoryLog log = new();
    private readonly PngSizeDecoder decoder = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public async Task PictureIsDownloadedAndDecodedInTheBackground()
    {
        server.Serve("/head.png", "image/png", TestPictures.Png(64, 48));
        using var downloader = new HttpPictureDownloader(decoder, log);

        var download = downloader.Download(server.Address("/head.png"));
        await WaitFor(download);

        Assert.Equal((64, 48), (download.Picture.Width, download.Picture.Height));
        Assert.Null(download.Failure);
        Assert.NotEqual(Environment.CurrentManagedThreadId, decoder.ThreadOfLastDecode);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("/page.html", "not a picture")]
    [InlineData("/missing.png", "404")]
    [InlineData("/slow.png", "no answer within")]
    [InlineData("/huge.png", "cap")]
    [InlineData("/stream.png", "cap")]
    public async Task FailedDownloadYieldsTheEmptyPictureAndALogLine(string path, string reason)
    {
        server.Serve("/page.html", "text/html", "<html>hello</html>"u8.ToArray());
        server.ServeSlowly("/slow.png", TimeSpan.FromSeconds(5));
        server.Serve("/huge.png", "image/png", TestPictures.Png(1, 1).Concat(new byte[5000]).ToArray());
        server.ServeUnannounced("/stream.png", TestPictures.Png(1, 1).Concat(new byte[5000]).ToArray());
        var options = new DownloadOptions { MaxBytes = 4096, Timeout = TimeSpan.FromMilliseconds(300) };
        using var downloader = new HttpPictureDownloader(decoder, log, options);

        var download = downloader.Download(server.Address(path));
        await WaitFor(download);

        Assert.True(download.Picture.IsEmpty);
        Assert.Contains(reason, download.Failure);
        Assert.Single(log.Errors, e => e.Contains(path) && e.Contains(reason));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    [InlineData("")]
    public void AddressThatIsNotHttpIsRefusedAtOnce(string address)
    {
        using var downloader = new HttpPictureDownloader(decoder, log);
        var download = downloader.Download(address);
        // Checked without any waiting, so the refusal must be complete when Download returns.
        Assert.True(download.IsDone);
        Assert.True(download.Picture.IsEmpty);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void WaitingRoutineResumesOnTheMainThreadInAFrameAfterTheDownloadFinished()
    {
        var rig = new Rig();
        var widget = rig.Root("head").AddComponent<RoutineHost>();
        var download = rig.Scene.Services.Downloads.Download("http://example.test/a.png");
        Picture? shown = null;
        widget.Run(Show(download, p => shown = p));
        rig.Host.Step(5, 0.025);
        // The doubled download stays pending until Finish is called, so five frames pass without a
        // result.
        Assert.Null(shown);

        rig.Doubles.Downloads.Finish("http://example.test/a.png", new Picture(8, 8));
        // Finishing alone must not resume the routine; that is left to the next step, on the
        // thread that steps the host.
        Assert.Null(shown);
        rig.Host.Step(0.025);
        Assert.Equal(8, shown!.Width);
    }

    private static IEnumerator Show(PictureDownload download, Action<Picture> show)
    {
        // Yielding the download itself suspends the routine until it is done, so Picture is read
        // only afterwards.
        yield return download;
        show(download.Picture);
    }

    private static async Task WaitFor(PictureDownload download)
    {
        // Real network work: poll with a generous bound rather than a fixed sleep.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!download.IsDone && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        // The loop also ends at the deadline, so this check separates a finished download from a
        // wait that ran out.
        Assert.True(download.IsDone, "the download did not finish");
    }
}
