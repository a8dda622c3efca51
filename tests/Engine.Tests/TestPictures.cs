using System.Buffers.Binary;
using Platform.Engine.Downloads;

namespace Engine.Tests;

/// <summary>
/// A decoder that reads only what a test needs from PNG bytes: the signature and the size in the IHDR chunk.
/// </summary>
internal sealed class PngSizeDecoder : IPictureDecoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public int ThreadOfLastDecode { get; private set; }

    public Picture? Decode(ReadOnlySpan<byte> data)
    {
        ThreadOfLastDecode = Environment.CurrentManagedThreadId;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature) || !data[12..16].SequenceEqual("IHDR"u8))
        {
            return null;
        }

        return new Picture(BinaryPrimitives.ReadInt32BigEndian(data[16..20]), BinaryPrimitives.ReadInt32BigEndian(data[20..24]));
    }
}

internal static class TestPictures
{
    /// <summary>The signature and IHDR chunk of a PNG of the given size (enough for <see cref="PngSizeDecoder"/>).</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
