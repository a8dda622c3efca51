/*
 * Checks the packet writer and the frame reader against known packet bytes. Each case pairs the
 * hex of a packet with a function that builds the same message; the test writes the built message,
 * then reads the captured bytes and writes them again, and both results must equal the capture.
 */
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Sfs.Tests.Codec;

/// <summary>Packets captured from the official JavaScript client and server replies it accepted.</summary>
public class EnvelopeVectorTests
{
    /// <summary>
    /// The Put calls must follow the key order and value types of the hex, because bytes are
    /// compared: PutShort writes tag 03 and PutInt tag 04. Action 1005 appears as 03 ed and the int
    /// -1 as ff ff ff ff.
    /// </summary>
    public static TheoryData<string, string, Func<SfsMessage>> Packets => new()
    {
        {
            "handshake request sent by sfs2x-api 1.8.6",
            "80 00 32 12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 02 00 03 61 70 69 08 00 05 31 2e 38 2e 36 00 02 63 6c 08 00 0a 4a 61 76 61 53 63 72 69 70 74",
            () => Msg(0, 0, p => { p.PutUtfString("api", "1.8.6"); p.PutUtfString("cl", "JavaScript"); })
        },
        {
            "extension request getCards sent by sfs2x-api 1.8.6",
            "80 00 38 12 00 03 00 01 63 02 01 00 01 61 03 00 0d 00 01 70 12 00 03 00 01 63 08 00 08 67 65 74 43 61 72 64 73 00 01 72 04 ff ff ff ff 00 01 70 12 00 01 00 01 6e 04 00 00 00 05",
            () => Msg(1, 13, p => { p.PutUtfString("c", "getCards"); p.PutInt("r", -1); var q = new SFSObject(); q.PutInt("n", 5); p.PutSFSObject("p", q); })
        },
        {
            "handshake reply accepted by sfs2x-api 1.8.6",
            "80 00 35 12 00 03 00 01 63 02 00 00 01 61 03 00 00 00 01 70 12 00 03 00 02 74 6b 08 00 08 74 6f 6b 65 6e 31 32 33 00 02 63 74 04 00 00 04 00 00 02 6d 73 04 00 07 a1 20",
            () => Msg(0, 0, p => { p.PutUtfString("tk", "token123"); p.PutInt("ct", 1024); p.PutInt("ms", 500000); })
        },
        {
            "login error accepted by sfs2x-api 1.8.6",
            "80 00 29 12 00 03 00 01 63 02 00 00 01 61 03 00 01 00 01 70 12 00 02 00 02 65 63 03 00 03 00 02 65 70 10 00 01 00 05 61 6c 69 63 65",
            () => Msg(0, 1, p => { p.PutShort("ec", 3); p.PutUtfStringArray("ep", ["alice"]); })
        },
        {
            "disconnection with reason idle",
            "80 00 1a 12 00 03 00 01 63 02 00 00 01 61 03 03 ed 00 01 70 12 00 01 00 02 64 72 02 00",
            () => Msg(0, 1005, p => p.PutByte("dr", 0))
        },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void PacketsMatchTheCapturedBytes(string source, string hex, Func<SfsMessage> build)
    {
        var expected = Convert.FromHexString(hex.Replace(" ", ""));
        var writer = new SfsPacketWriter();

        // Compression is off because the captures have the plain header 80, and compressed output
        // would not match them.
        Assert.True(expected.AsSpan().SequenceEqual(writer.Write(build(), SfsPacketWriter.NeverCompress).Span), source);

        var decoded = SfsFrameReader.ReadSingleMessage(expected);
        // Writing the decoded message again checks the reading side without comparing messages
        // field by field; anything lost in decoding would change the bytes.
        Assert.True(expected.AsSpan().SequenceEqual(writer.Write(decoded, SfsPacketWriter.NeverCompress).Span), source);
    }

    /// <summary>
    /// The callback fills the parameter object before the message is made, which lets each case be
    /// a single expression.
    /// </summary>
    private static SfsMessage Msg(byte c, short a, Action<SFSObject> fill)
    {
        var p = new SFSObject();
        fill(p);
        return new SfsMessage(c, a, p);
    }
}
