/*
 * Tests SfsFrameReader, which cuts packets from a byte stream, and SfsPacketWriter, which frames
 * and compresses them. The reader tests hand over the same bytes whole, split or truncated and
 * rely on one contract: TryReadPacket advances the span it is given, returns false when it needs
 * more, and keeps a partial packet for the next call. Other cases check that bad headers and sizes
 * are refused, with limits set low enough to reach cheaply. Helpers at the end make split points,
 * chunk sizes and zlib data, and ReadWhole turns a complete packet back into its payload.
 */
using System.IO.Compression;
using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Codec;

/// <summary>Packets cut from a byte stream whatever its split, and framed the way peers expect.</summary>
public class FrameReaderTests
{
    public static TheoryData<string> PacketNames => [.. JsVectors.Packets.Select(v => v.Name)];

    /// <summary>
    /// The first byte holds flags: 80 binary, 40 encrypted, 20 compressed, 08 a four-byte length.
    /// So 7f has every bit but the binary one. In the preset dictionary row, the zlib header bytes
    /// 78 bb are valid in themselves but have the dictionary bit set.
    /// </summary>
    public static TheoryData<string, string, string> BadFraming => new()
    {
        { "header without the binary bit", "00000112", "lacks the binary bit" },
        { "header 0x7f", "7f000112", "lacks the binary bit" },
        { "encrypted packet", "c0000112", "encrypted" },
        { "empty packet", "800000", "empty packet" },
        { "empty packet with a 4-byte length", "8800000000", "empty packet" },
        { "4-byte length above the limit", "88ffffffff", "exceeds the limit" },
        { "compressed payload that is not zlib", "a00004deadbeef", "not valid zlib" },
        { "zlib stream that needs a preset dictionary", "a0000a78bb00000001030000000000", "not valid zlib" },
        { "compressed payload with a bad checksum", "a0" + Zlib(Convert.FromHexString("120000"), corruptLastByte: true), "not valid zlib" },
    };

    [Theory]
    [MemberData(nameof(PacketNames))]
    public void PacketsReadTheSameWhateverTheSplit(string name)
    {
        var vector = JsVectors.Packet(name);
        var expected = ReadWhole(vector.Bytes);
        Assert.Equal(vector.PayloadLength, expected.Length);

        // One byte at a time: every prefix short of the end is "needs more".
        var reader = new SfsFrameReader();
        // Stays null if no packet ever completes, which the comparison after the loop reports.
        byte[]? got = null;
        for (var i = 0; i < vector.Bytes.Length; i++)
        {
            ReadOnlySpan<byte> one = vector.Bytes.AsSpan(i, 1);
            var done = reader.TryReadPacket(ref one, out var payload);
            // Only the last byte may complete the packet; finishing earlier would mean the length
            // was misread.
            Assert.Equal(i == vector.Bytes.Length - 1, done);
            // The reader must take the byte even when it returns false, because the caller does
            // not offer it again.
            Assert.True(one.IsEmpty);
            if (done)
            {
                got = payload.ToArray();
            }
        }

        Assert.Equal(expected, got);
        Assert.True(reader.AtPacketBoundary);
        // The position counts the header as well as the payload.
        Assert.Equal(vector.Bytes.Length, reader.StreamPosition);

        // Every two-way split; above 4 KB every split in the header area and about 300 spread over the rest.
        foreach (var split in Splits(vector.Bytes.Length))
        {
            // A new reader for each split, so that bytes kept from the previous one cannot help
            // this one succeed.
            reader = new SfsFrameReader();
            ReadOnlySpan<byte> first = vector.Bytes.AsSpan(0, split);
            ReadOnlySpan<byte> second = vector.Bytes.AsSpan(split);
            Assert.False(reader.TryReadPacket(ref first, out _), $"{name} split at {split}");
            Assert.True(reader.TryReadPacket(ref second, out var payload), $"{name} split at {split}");
            Assert.True(payload.SequenceEqual(expected), $"{name} split at {split}");
            Assert.True(second.IsEmpty);
        }
    }

    [Theory]
    [MemberData(nameof(PacketNames))]
    public void APacketTruncatedAtAnyLengthNeedsMoreAndNeverThrows(string name)
    {
        var bytes = JsVectors.Packet(name).Bytes;
        // Splits starts at 1, so the empty input is added here; it too must return false without
        // an error.
        foreach (var length in Splits(bytes.Length).Prepend(0))
        {
            ReadOnlySpan<byte> input = bytes.AsSpan(0, length);
            Assert.False(new SfsFrameReader().TryReadPacket(ref input, out _), $"{name} cut to {length}");
            Assert.True(input.IsEmpty);
        }
    }

    [Fact]
    public void SeveralPacketsInOneBufferComeOutInOrder()
    {
        var all = JsVectors.Packets.SelectMany(p => p.Bytes).ToArray();
        var expected = JsVectors.Packets.Select(p => ReadWhole(p.Bytes)).ToList();

        // Once as one buffer, once in chunks of random sizes (fixed seed) that cut packets anywhere.
        foreach (var chunks in new[] { [all.Length], Chunks(all.Length, new Random(1223)) })
        {
            // One reader serves all the chunks, since a packet cut by a chunk's end is completed
            // from what the reader kept.
            var reader = new SfsFrameReader();
            var got = new List<byte[]>();
            var offset = 0;
            foreach (var size in chunks)
            {
                ReadOnlySpan<byte> input = all.AsSpan(offset, size);
                offset += size;
                // A chunk can finish several packets, so reading goes on until the reader asks for
                // more. Stopping after the first would leave bytes in the span that are never
                // offered again.
                while (reader.TryReadPacket(ref input, out var payload))
                {
                    got.Add(payload.ToArray());
                }

                Assert.True(input.IsEmpty);
            }

            // Comparing the counts first keeps the indexing below in range.
            Assert.Equal(expected.Count, got.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.True(expected[i].AsSpan().SequenceEqual(got[i]), JsVectors.Packets[i].Name);
            }
        }
    }

    [Theory]
    [MemberData(nameof(BadFraming))]
    public void BadFramingIsAProtocolError(string name, string hex, string reason)
    {
        // The low limit is for the row that declares ffffffff bytes; the other rows fail for their
        // own reasons, well below 1000.
        var reader = new SfsFrameReader(new SfsLimits { MaxPacketSize = 1000 });
        var bytes = Convert.FromHexString(hex);

        var e = Assert.Throws<SfsProtocolException>(() =>
        {
            // A lambda cannot capture a span, so it captures the array and makes the span inside.
            ReadOnlySpan<byte> input = bytes;
            reader.TryReadPacket(ref input, out _);
        });

        Assert.True(e.Reason.Contains(reason, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public void TheDeclaredLengthIsCheckedBeforeThePayloadArrives(int length, bool accepted)
    {
        var reader = new SfsFrameReader(new SfsLimits { MaxPacketSize = 1000 });
        // Only the header is sent: 1000 becomes 80 03 e8 and 1001 becomes 80 03 e9. The first must
        // wait for its payload and the second must fail at once, or a peer could make the reader
        // buffer a packet it will refuse.
        var header = new byte[] { 0x80, (byte)(length >> 8), (byte)length };

        ReadOnlySpan<byte> input = header;
        if (accepted)
        {
            Assert.False(reader.TryReadPacket(ref input, out _));
        }
        else
        {
            Assert.Throws<SfsProtocolException>(() =>
            {
                ReadOnlySpan<byte> again = header;
                reader.TryReadPacket(ref again, out _);
            });
        }
    }

    [Theory]
    [InlineData(1 << 20, true)]
    [InlineData((1 << 20) + 1, false)]
    [InlineData(16 << 20, false)]
    public void InflatingStopsAtMaxInflatedSize(int inflatedSize, bool accepted)
    {
        // Zeros deflate about a thousand to one: a 16 MB bomb is a packet of some 16 KB.
        var packet = Convert.FromHexString("a8" + Zlib(new byte[inflatedSize], corruptLastByte: false, bigLength: true));
        // Only the inflated size is lowered, and the compressed packet is tiny, so it is the
        // output that meets the limit.
        var reader = new SfsFrameReader(new SfsLimits { MaxInflatedSize = 1 << 20 });
        ReadOnlySpan<byte> input = packet;

        if (accepted)
        {
            Assert.True(reader.TryReadPacket(ref input, out var payload));
            Assert.Equal(inflatedSize, payload.Length);
        }
        else
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<SfsProtocolException>(() =>
            {
                ReadOnlySpan<byte> again = packet;
                reader.TryReadPacket(ref again, out _);
            });
            Assert.Contains("exceeds the limit", e.Reason);
            // The counter adds up everything allocated, including buffers already dropped, so 3 MB
            // leaves room for growing to the 1 MB limit but not for inflating all 16 MB.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < (3 << 20) + 2 * packet.Length);
        }
    }

    /// <summary>
    /// The threshold is exclusive: 100 bytes at a threshold of 100 travel as they are, and 101 are
    /// compressed.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(101, 100, true)]
    [InlineData(5000, 1024, true)]
    [InlineData(5000, SfsPacketWriter.NeverCompress, false)]
    public void TheWriterCompressesOnlyAboveTheThreshold(int size, int threshold, bool compressed)
    {
        var body = new byte[size];
        // Half random bytes and half zeros: the zeros let the body shrink, while the random part
        // makes the round trip a real comparison.
        new Random(size).NextBytes(body.AsSpan(0, size / 2));
        var writer = new SfsPacketWriter();

        var packet = writer.Frame(body, threshold).ToArray();

        Assert.Equal(compressed, (packet[0] & (byte)SfsPacketFlags.Compressed) != 0);
        // With the compressed bit masked off, nothing but the binary bit may be left, so no case
        // here uses the four-byte length.
        Assert.Equal(SfsPacketFlags.Binary, (SfsPacketFlags)packet[0] & ~SfsPacketFlags.Compressed);
        // The header is one flag byte and two length bytes; the rest is the payload as sent, so
        // after compression this is the compressed size.
        Assert.Equal(packet.Length - 3, writer.LastPayloadLength);
        Assert.Equal(body, ReadWhole(packet));
    }

    [Theory]
    [InlineData(65_535, 0x80, "ffff")]
    [InlineData(65_536, 0x88, "00010000")]
    [InlineData(1, 0x80, "0001")]
    public void TheLengthFieldGrowsToFourBytesAbove65535(int size, byte header, string lengthHex)
    {
        var body = new byte[size];
        var writer = new SfsPacketWriter();

        var packet = writer.Frame(body, SfsPacketWriter.NeverCompress).ToArray();

        Assert.Equal(header, packet[0]);
        // Half the hex digits give the width of the length field, 2 or 4 bytes, in big-endian
        // order.
        Assert.Equal(lengthHex, Convert.ToHexStringLower(packet.AsSpan(1, lengthHex.Length / 2)));
        // Flag byte, length field and body: 65,535 bytes make a packet of 65,538, and one byte
        // more makes 65,541.
        Assert.Equal(1 + lengthHex.Length / 2 + size, packet.Length);
        Assert.Equal(body, ReadWhole(packet));
    }

    [Fact]
    public void CompressedMessagesRoundTripAndReadersAcceptAFourByteLengthForSmallPackets()
    {
        var p = new Platform.Sfs.Data.SFSObject();
        // Each item takes a two-byte length, six bytes of UTF-8 and one to three digits, about
        // 3,190 bytes in all, which is well above the threshold of 1024.
        p.PutUtfStringArray("names", Enumerable.Range(0, 300).Select(i => "玩家" + i).ToArray());
        var message = new SfsMessage(SfsMessage.ExtensionController, 13, p);
        var writer = new SfsPacketWriter();

        var packet = writer.Write(message, 1024).ToArray();
        // Binary plus compressed without the 08 bit: the compressed size fits a two-byte length.
        Assert.Equal(0xa0, packet[0]);
        Assert.Equal(JsVectors.Describe(message.ToEnvelope()), JsVectors.Describe(SfsFrameReader.ReadSingleMessage(packet).ToEnvelope()));

        // Three payload bytes behind a four-byte length, a form this writer uses only above 65,535
        // bytes. The payload is an empty object and not a full message, so it goes through
        // TryReadPacket below.
        var small = Convert.FromHexString("8800000003120000");
        Assert.Equal(0, SfsFrameReader.ReadSingleMessage(Convert.FromHexString("88000000" + "14" + "120003000163020000016103000d000170120000")).Controller);
        ReadOnlySpan<byte> input = small;
        Assert.True(new SfsFrameReader().TryReadPacket(ref input, out var payload));
        Assert.Equal("120000", Convert.ToHexStringLower(payload));
    }

    /// <summary>
    /// The first two cases are the same 20-byte message with one byte too many and one too few. The
    /// third is a well-framed empty object, which fails only when the controller and action are
    /// looked up.
    /// </summary>
    [Theory]
    [InlineData("800014120003000163020000016103000d000170120000" + "00", "after the packet")]
    [InlineData("800014120003000163020000016103000d0001701200", "ends inside")]
    [InlineData("800003120000", "lacks an integer")]
    public void ASingleMessageMustBeExactlyOneWholePacket(string hex, string reason)
    {
        var e = Assert.Throws<SfsProtocolException>(() => SfsFrameReader.ReadSingleMessage(Convert.FromHexString(hex)));

        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void TheWriterRefusesAMessageAboveTheSizeLimit()
    {
        var writer = new SfsPacketWriter();
        var body = new byte[1000];

        // The limit covers the payload alone, so a body of exactly 1000 passes although the packet
        // is 1003 bytes long.
        Assert.Equal(1003, writer.Frame(body, SfsPacketWriter.NeverCompress, maxPayloadSize: 1000).Length);
        var e = Assert.Throws<SfsEncodeException>(() => writer.Frame(new byte[1001], SfsPacketWriter.NeverCompress, maxPayloadSize: 1000));
        Assert.Contains("1001", e.Message);

        // The limit applies to what travels, after compression.
        Assert.Equal(0xa0, writer.Frame(new byte[5000], 1024, maxPayloadSize: 1000).Span[0]);
    }

    /// <summary>
    /// Expects exactly one complete packet and fails on leftover bytes. The payload is copied so
    /// that the result does not depend on the reader's memory.
    /// </summary>
    private static byte[] ReadWhole(byte[] packet)
    {
        ReadOnlySpan<byte> input = packet;
        Assert.True(new SfsFrameReader().TryReadPacket(ref input, out var payload));
        Assert.True(input.IsEmpty);
        return payload.ToArray();
    }

    /// <summary>
    /// Gives cut points from 1 to length - 1, so both sides of a cut hold at least one byte. The
    /// length must be at least 1.
    /// </summary>
    private static IEnumerable<int> Splits(int length)
    {
        if (length <= 4096)
        {
            return Enumerable.Range(1, length - 1);
        }

        // For 30,000 bytes the step is 100, giving 100 to 29,900 besides 1 to 16 and 29,999. Just
        // above 4096 the step is 13, which also lies in the first range, hence Distinct.
        var step = length / 300;
        return Enumerable.Range(1, 16).Concat(Enumerable.Range(1, 299).Select(i => i * step)).Append(length - 1).Distinct();
    }

    private static int[] Chunks(int total, Random random)
    {
        var chunks = new List<int>();
        for (var left = total; left > 0;)
        {
            // The upper bounds are exclusive: about one chunk in four has 1 to 7 bytes, small
            // enough to cut a header, and the others up to 2999. Min trims the last chunk so that
            // the sizes add up to the total.
            var size = Math.Min(left, random.Next(4) == 0 ? random.Next(1, 8) : random.Next(1, 3000));
            chunks.Add(size);
            left -= size;
        }

        return [.. chunks];
    }

    /// <summary>Length field (2 or 4 bytes) and zlib data of <paramref name="data"/>, as hex.</summary>
    private static string Zlib(byte[] data, bool corruptLastByte, bool bigLength = false)
    {
        var output = new MemoryStream();
        // Disposing the zlib stream writes the final data and the checksum, so the output is
        // complete only after this block.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(data);
        }

        var bytes = output.ToArray();
        if (corruptLastByte)
        {
            // A zlib stream ends with its Adler-32 checksum, so this leaves the compressed data
            // intact and spoils only the check.
            bytes[^1] ^= 0x55;
        }

        // x4 is a minimum width: above 65,535 bytes it would give five digits and break the hex,
        // so such data needs bigLength. The caller's header must agree, a0 for two bytes and a8
        // for four.
        var length = bigLength ? bytes.Length.ToString("x8") : bytes.Length.ToString("x4");
        return length + Convert.ToHexStringLower(bytes);
    }
}
