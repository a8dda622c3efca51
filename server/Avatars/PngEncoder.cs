/*
 * Builds the whole image in memory. Encode checks the pixel count, then writes the signature and
 * the IHDR, IDAT and IEND chunks in that order. Chunk frames each one with its length, type and
 * checksum, so the compressed pixels must be complete before IDAT is written. Crc32 takes its
 * steps from a table filled once when the type initialises and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Server.Avatars;

/// <summary>Writes 8-bit RGBA pixels as a PNG file (one IDAT chunk, no filtering). Stateless and thread-safe.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">width * height * 4 bytes, rows top to bottom.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"PngEncoder.Encode: {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering, every row filter 0
        header[12] = 0; // no interlace
        Chunk(file, "IHDR", header);

        using var pixels = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this block must end
        // before the pixels are read; leaveOpen keeps the memory stream usable after that.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter byte, so a 2x3 image feeds 3 * (1 + 8) = 27
                // bytes to the compressor.
                zlib.WriteByte(0);
                zlib.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }

        // GetBuffer returns the backing array with its spare capacity, hence the cut to Length.
        Chunk(file, "IDAT", pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>CRC-32 of PNG chunks (ISO 3309 polynomial, as zlib computes it).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        // Inverting on entry and exit lets a finished result be passed back as crc to continue
        // over more data; Chunk does this to join type and data.
        crc ^= 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFF;
    }

    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        file.Write(head);
        file.Write(data);
        // The checksum covers the type and the data but not the length field.
        var crc = Crc32(data, Crc32(head[4..]));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        file.Write(tail);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Works off one bit per round: for n = 128, seven shifts leave 1 and the eighth
                // round yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
