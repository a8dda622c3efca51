using Platform.Engine.Services;

namespace Platform.Render;

/// <summary>
/// Writes each frame to a PNG file, replacing it whole (written beside it, then moved), so a reader never sees half
/// a file. A failed write is logged and the frame dropped.
/// </summary>
public sealed class PngFrameSink(string path, ILog? log = null)
{
    private readonly string path = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));

    /// <summary>Frames written so far.</summary>
    public int FramesWritten { get; private set; }

    public void Present(SkiaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var temporary = path + ".tmp";
        try
        {
            using (var stream = File.Create(temporary))
            {
                surface.EncodePng(stream);
            }

            File.Move(temporary, path, overwrite: true);
            FramesWritten++;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log?.Error($"frame not written to {path}: {exception.Message}");
        }
    }
}
