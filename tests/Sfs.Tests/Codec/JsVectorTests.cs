using Platform.Sfs.Codec;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Codec;

/// <summary>
/// Byte vectors serialized by the official JS client sfs2x-api 1.8.6 (SFSObject.toBinary and its socket
/// writer; see tests/interop/make-vectors.js): we must write the same bytes and read the same values.
/// </summary>
public class JsVectorTests
{
    public static TheoryData<string> ObjectNames => [.. JsVectors.Objects.Select(v => v.Name)];

    public static TheoryData<string> PacketNames => [.. JsVectors.Packets.Select(v => v.Name)];

    [Fact]
    public void VectorsCoverEveryTypeId()
    {
        var all = string.Concat(JsVectors.Objects.Select(v => v.Value.GetRawText()));
        foreach (var type in Enum.GetNames<Platform.Sfs.Data.SFSDataType>())
        {
            Assert.Contains($"\"t\":\"{type}\"", all.Replace(" ", ""));
        }

        Assert.All(JsVectors.Objects, v => Assert.StartsWith("sfs2x-api 1.8.6", v.Source));
    }

    [Theory]
    [MemberData(nameof(ObjectNames))]
    public void EncodingTheTypedValueGivesTheJsBytes(string name)
    {
        var vector = JsVectors.Object(name);

        var bytes = SfsCodec.ToBytes(JsVectors.BuildObject(vector.Value));

        Assert.Equal(Convert.ToHexStringLower(vector.Bytes), Convert.ToHexStringLower(bytes));
    }

    [Theory]
    [MemberData(nameof(ObjectNames))]
    public void DecodingTheJsBytesGivesTheTypedValueAndTheSameBytesBack(string name)
    {
        var vector = JsVectors.Object(name);

        var decoded = SfsCodec.DecodeObject(vector.Bytes);

        Assert.Equal(JsVectors.Describe(vector.Value), JsVectors.Describe(decoded));
        Assert.Equal(Convert.ToHexStringLower(vector.Bytes), Convert.ToHexStringLower(SfsCodec.ToBytes(decoded)));
    }

    [Theory]
    [MemberData(nameof(PacketNames))]
    public void JsPacketsReadBackAsTheirEnvelope(string name)
    {
        var vector = JsVectors.Packet(name);
        var expectedPayload = SfsCodec.ToBytes(JsVectors.BuildObject(vector.Envelope));
        Assert.Equal(vector.PayloadLength, expectedPayload.Length);

        var reader = new SfsFrameReader();
        ReadOnlySpan<byte> input = vector.Bytes;
        Assert.True(reader.TryReadPacket(ref input, out var payload));

        Assert.True(input.IsEmpty);
        Assert.True(payload.SequenceEqual(expectedPayload), name);
        var message = SfsFrameReader.ReadSingleMessage(vector.Bytes);
        Assert.Equal(JsVectors.Describe(vector.Envelope), JsVectors.Describe(message.ToEnvelope()));
    }

    [Theory]
    [MemberData(nameof(PacketNames))]
    public void OurWriterMakesTheSameFramingDecision(string name)
    {
        var vector = JsVectors.Packet(name);
        var writer = new SfsPacketWriter();

        var packet = writer.Write(JsVectors.BuildObject(vector.Envelope), vector.CompressionThreshold).Span;

        // The JS client already switches to a 4-byte length above 65335 bytes; we do above 65535, as the
        // server and the other official clients do. Both are read by every peer.
        var jsBig = (vector.HeaderByte & (byte)SfsPacketFlags.BigSized) != 0;
        var ourBig = (packet[0] & (byte)SfsPacketFlags.BigSized) != 0;
        Assert.Equal(vector.HeaderByte & ~(byte)SfsPacketFlags.BigSized, packet[0] & ~(byte)SfsPacketFlags.BigSized);
        Assert.Equal(jsBig && writer.LastPayloadLength > 65535, ourBig);

        // zlib.js and our deflater choose different bytes, so only uncompressed packets compare byte for byte.
        if ((packet[0] & (byte)SfsPacketFlags.Compressed) == 0 && jsBig == ourBig)
        {
            Assert.True(packet.SequenceEqual(vector.Bytes), name);
        }
        else
        {
            var reread = SfsFrameReader.ReadSingleMessage(packet);
            Assert.Equal(JsVectors.Describe(vector.Envelope), JsVectors.Describe(reread.ToEnvelope()));
        }
    }
}
