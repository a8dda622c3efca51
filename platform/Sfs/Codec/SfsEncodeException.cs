namespace Platform.Sfs.Codec;

/// <summary>A value that the wire format cannot carry (a key over 255 bytes, a string or array too long for its length field).</summary>
public sealed class SfsEncodeException : ArgumentException
{
    public SfsEncodeException(string message)
        : base(message)
    {
    }
}
