using System.Net;
using Platform.Engine.Services;

namespace Platform.Engine.Downloads;

/// <summary>
/// Downloads pictures over http and https with <see cref="HttpClient"/>, within the size cap and time limit of
/// <see cref="DownloadOptions"/>, and decodes them on a background thread. The waiting routine sees the result
/// when it next resumes on the main thread.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader, IDisposable
{
    private readonly HttpClient client;
    private readonly IPictureDecoder decoder;
    private readonly ILog log;
    private readonly DownloadOptions options;
    private readonly SemaphoreSlim decoding = new(2, 2);

    public HttpPictureDownloader(IPictureDecoder decoder, ILog log, DownloadOptions? options = null)
    {
        this.decoder = decoder ?? throw new ArgumentNullException(nameof(decoder));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.options = options ?? new DownloadOptions();
        // MaxAutomaticRedirections rejects 0, so a limit of 0 is expressed by switching redirects
        // off and the count is kept at 1 or more. A redirect answer that is not followed then
        // fails the status check.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = this.options.MaxRedirects > 0,
            MaxAutomaticRedirections = Math.Max(1, this.options.MaxRedirects),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        // The client's own timeout would stop counting once the headers arrive, so it is disabled;
        // the token in FetchAsync covers the headers and the body.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public DownloadOptions Options => options;

    /// <inheritdoc />
    public PictureDownload Download(string address, int maxWidth = 0, int maxHeight = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(maxHeight);
        var download = new PictureDownload(address ?? string.Empty);
        if (!WebAddress.TryParse(address, out var uri))
        {
            Fail(download, "only http and https addresses are fetched");
            return download;
        }
        _ = Task.Run(() => FetchAsync(uri, download, maxWidth, maxHeight));
        return download;
    }

    private async Task FetchAsync(Uri uri, PictureDownload download, int maxWidth, int maxHeight)
    {
        using var limit = new CancellationTokenSource(options.Timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Fail(download, $"the server answered {(int)response.StatusCode}");
                return;
            }
            if (response.Content.Headers.ContentLength is long length && length > options.MaxBytes)
            {
                Fail(download, $"the body of {length} bytes is over the cap of {options.MaxBytes}");
                return;
            }
            var body = await ReadCappedAsync(response.Content, limit.Token).ConfigureAwait(false);
            if (body is null)
            {
                Fail(download, $"the body is over the cap of {options.MaxBytes} bytes");
                return;
            }
            // A decode holds the whole picture's pixels for a moment: a few at a time, however many are asked for.
            await decoding.WaitAsync(limit.Token).ConfigureAwait(false);
            Picture? picture;
            try
            {
                picture = decoder.Decode(body.Value.Span, maxWidth, maxHeight);
            }
            finally
            {
                decoding.Release();
            }

            if (picture is null)
            {
                Fail(download, "the body is not a picture");
                return;
            }
            download.Complete(picture);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Fail(download, $"no answer within {options.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception exception)
        {
            // Network, protocol and decoder failures alike end in the empty picture.
            Fail(download, exception.Message);
        }
    }

    /// <summary>
    /// Returns null as soon as the body passes the cap. A body of exactly MaxBytes is accepted: at
    /// the default 4194304, one more byte gives null.
    /// </summary>
    private async Task<ReadOnlyMemory<byte>?> ReadCappedAsync(HttpContent content, CancellationToken cancellation)
    {
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                // GetBuffer avoids a copy but exposes spare capacity, so the slice must end at
                // Length.
                return new ReadOnlyMemory<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
            }

            if (buffer.Length + read > options.MaxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }

    /// <summary>
    /// Logs the reason, then completes with the shared empty picture, so waiting code is released
    /// on failure too.
    /// </summary>
    private void Fail(PictureDownload download, string reason)
    {
        log.Error($"download of {download.Address} failed: {reason}");
        download.Complete(Picture.Empty, reason);
    }

    public void Dispose()
    {
        client.Dispose();
        decoding.Dispose();
    }
}
