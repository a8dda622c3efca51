namespace Platform.Engine.Downloads;

/// <summary>Turns downloaded bytes into a picture; supplied by the renderer. Called on a background thread.</summary>
public interface IPictureDecoder
{
    /// <summary>The picture the bytes hold, or null when they are not a picture this decoder reads.</summary>
    Picture? Decode(ReadOnlySpan<byte> data);
}
