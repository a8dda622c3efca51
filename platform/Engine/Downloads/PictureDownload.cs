using Platform.Engine.Routines;

namespace Platform.Engine.Downloads;

/// <summary>
/// One download under way. A routine yields it to wait until it has finished, then reads <see cref="Picture"/> on
/// the main thread: the decoded picture, or <see cref="Downloads.Picture.Empty"/> when the download failed.
/// </summary>
public sealed class PictureDownload : WaitCondition
{
    private Picture picture = Picture.Empty;
    private string? failure;
    private int done;

    public PictureDownload(string address) => Address = address ?? throw new ArgumentNullException(nameof(address));

    /// <summary>The address asked for.</summary>
    public string Address { get; }

    /// <summary>True once the download has finished, with a picture or without.</summary>
    public bool IsDone => Volatile.Read(ref done) != 0;

    /// <inheritdoc />
    public override bool IsSatisfied => IsDone;

    /// <summary>The picture; empty until the download is done, and after a failure.</summary>
    public Picture Picture => IsDone ? picture : Picture.Empty;

    /// <summary>Why the download failed; null while running and after success.</summary>
    public string? Failure => IsDone ? failure : null;

    /// <summary>Finishes the download; the first call wins. Safe from any thread.</summary>
    public void Complete(Picture result, string? failureReason = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (Volatile.Read(ref done) != 0)
        {
            return;
        }

        picture = result;
        failure = failureReason;
        Volatile.Write(ref done, 1);
    }
}
