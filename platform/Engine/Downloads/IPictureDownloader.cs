namespace Platform.Engine.Downloads;

/// <summary>The web download facility: fetches a picture by address in the background.</summary>
public interface IPictureDownloader
{
    /// <summary>
    /// Starts fetching <paramref name="address"/> and returns at once. The download never throws: an address that
    /// is not http or https, an error, a body over the size cap, a time-out or bytes that are no picture all end
    /// it with the empty picture and a line in the error log. With <paramref name="maxWidth"/> and
    /// <paramref name="maxHeight"/> (pixels, 0 for free) the picture is decoded to fit that size, so that a large
    /// picture shown small keeps only the pixels shown.
    /// </summary>
    PictureDownload Download(string address, int maxWidth = 0, int maxHeight = 0);
}
