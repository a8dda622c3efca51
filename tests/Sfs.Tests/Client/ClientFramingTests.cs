/*
 * Feeds raw packet bytes to a client, split, joined, cut short or malformed, and checks which
 * events and log lines come out. Tests build their bytes with peer.Packet, or with Framed where
 * the envelope itself is wrong, write them to the socket and then pump events through the
 * recorder. Except in the first test, ConnectAsync has already done the handshake and its
 * Connection event is Events[0], so counts and indexes include it. Malformed bytes end the
 * connection, while a well-formed message with an unknown action is passed over.
 */
using Platform.Sfs.Client;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using static Sfs.Tests.Client.ClientTestKit;

namespace Sfs.Tests.Client;

/// <summary>How the reader copes with the way bytes arrive, and with bytes that break the protocol.</summary>
public class ClientFramingTests
{
    [Fact]
    public async Task RepliesSplitOneBytePerWriteAreReadWhole()
    {
        await using var peer = ScriptedPeer.Start();
        using var client = new SfsClient();
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();
        await peer.ReceiveAsync();

        // The handshake answer is part of the split stream, so the connecting stage must cope with
        // single bytes too. The last packet uses threshold 0 to bring compression in, and its text
        // has characters of 2, 3 and 4 UTF-8 bytes, so a mix-up of character and byte counts would
        // show.
        var bytes = peer.Packet(0, 0, Obj(p => { p.PutUtfString("tk", "t"); p.PutInt("ct", 1024); p.PutInt("ms", 10000); }))
            .Concat(peer.Packet(0, 1, Obj(p => { p.PutInt("id", 7); p.PutUtfString("zn", "proto"); p.PutUtfString("un", "bob"); p.PutShort("pi", 0); p.PutSFSArray("rl", new SFSArray()); })))
            .Concat(peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "hi"); p.PutSFSObject("p", Obj(q => q.PutText("t", "é€😀"))); }), threshold: 0))
            .ToArray();
        await peer.SendByteByByteAsync(bytes);

        await events.PumpUntilAsync(() => events.Events.Count == 3, "three events");
        Assert.Equal([SfsEventType.Connection, SfsEventType.Login, SfsEventType.ExtensionResponse], events.Events.Select(e => e.Type));
        Assert.Equal(7, events.Events[1].Params["id"]);
        Assert.Equal("é€😀", ((SFSObject)events.Events[2].Params["params"]!).GetText("t"));
        var answer = Assert.IsType<SfsExtensionResponseEvent>(events.Events[2]);
        // The packet has no r, so the room is null and, as the next assertion shows, the "room"
        // key is left out of Params instead of being present with a null value.
        Assert.Equal(("hi", null), (answer.Command, answer.Room));
        Assert.Equal(["cmd", "params"], answer.Params.Keys);
    }

    [Fact]
    public async Task SeveralPacketsInOneWriteBecomeEventsInOrder()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        // One write holds four packets: a login error, a push with a room, a logout and a push
        // without a command. The reader must go on with the bytes left over after each packet
        // instead of waiting for new data.
        var bytes = peer.Packet(0, 1, Obj(p => { p.PutByte("ec", 3); p.PutUtfStringArray("ep", ["alice"]); }))
            .Concat(peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "room"); p.PutSFSObject("p", new SFSObject()); p.PutInt("r", 42); })))
            .Concat(peer.Packet(0, 2, Obj(p => p.PutUtfString("zn", "proto"))))
            .Concat(peer.Packet(1, 13, Obj(p => p.PutSFSObject("p", Obj(q => q.PutInt("n", 1))))))
            .ToArray();
        await peer.SendBytesAsync(bytes);

        await events.PumpUntilAsync(() => events.Events.Count == 5, "four more events");
        var error = events.Events[1];
        Assert.Equal(SfsEventType.LoginError, error.Type);
        // The server sent ec as a byte, yet the event carries a short, so handlers can cast to one
        // type. The parameter "alice" from ep is filled into the message text.
        Assert.Equal((short)3, error.Params["errorCode"]);
        Assert.Equal("wrong password for user alice", error.Params["errorMessage"]);
        Assert.Equal(42, events.Events[2].Params["room"]);
        Assert.Equal(42, Assert.IsType<SfsExtensionResponseEvent>(events.Events[2]).Room);
        Assert.Equal("proto", events.Events[3].Params["zone"]);
        Assert.Equal("proto", Assert.IsType<SfsLogoutEvent>(events.Events[3]).Zone);
        var nameless = Assert.IsType<SfsExtensionResponseEvent>(events.Events[4]);
        // A missing c gives a null command and no "cmd" key, and the push is still delivered with
        // its parameters.
        Assert.Equal((null, 1), (nameless.Command, nameless.Parameters.GetInt("n")));
        Assert.Equal(["params"], nameless.Params.Keys);
    }

    [Fact]
    public async Task ManyPushesArriveInTheOrderSent()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        // Each push carries its own number and the numbers are compared as a sequence, so a push
        // lost, doubled or swapped would be noticed. The expected count is 301 because the
        // Connection event comes first; Skip(1) passes over it.
        var bytes = Enumerable.Range(0, 300)
            .SelectMany(i => peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "n"); p.PutSFSObject("p", Obj(q => q.PutInt("i", i))); })))
            .ToArray();
        await peer.SendBytesAsync(bytes);

        await events.PumpUntilAsync(() => events.Events.Count == 301, "300 pushes");
        Assert.Equal(Enumerable.Range(0, 300), events.Events.Skip(1).Select(e => ((SFSObject)e.Params["params"]!).GetInt("i")));
    }

    [Fact]
    public async Task DropInsideAPacketIsALossAndThePartIsNotDelivered()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, _) = await ConnectAsync(peer);
        using var _c = client;
        var packet = peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "half"); p.PutSFSObject("p", new SFSObject()); }));
        // Half a packet followed by a close leaves the reader with a packet it cannot finish. It
        // reports the same "unknown" reason as a drop between packets, and the half packet must
        // not surface as an event.
        await peer.SendBytesAsync(packet.AsMemory(0, packet.Length / 2));
        peer.CloseClient();

        Assert.Equal("unknown", (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);
        Assert.Empty(await events.DrainAsync());
        Assert.DoesNotContain(events.Events, e => e.Type == SfsEventType.ExtensionResponse);
    }

    /// <summary>
    /// Rows of a label and the bytes to send. They break different layers: the frame header and
    /// length, compression, the encoded values, the envelope, and the types of fields inside a
    /// known message. In the last row the type is an integer but the value does not fit: 1L
    /// &lt;&lt; 40 is 1,099,511,627,776, beyond the int maximum of 2,147,483,647. Framed builds the
    /// later rows because a static property has no running peer to ask for packets.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "header without the binary bit", Hex("00 00 03 12 00 00") },
        { "empty packet", Hex("80 00 00") },
        { "declared length over the limit", Hex("88 7f ff ff ff") },
        { "unknown type id", Hex("80 00 07 12 00 01 00 01 63 19") },
        { "compressed flag on bytes that are not zlib", Hex("a0 00 04 01 02 03 04") },
        { "payload that is not an object", Hex("80 00 03 11 00 00") },
        { "envelope without an action", Framed(Obj(e => { e.PutByte("c", 0); e.PutSFSObject("p", new SFSObject()); })) },
        { "controller as text", Framed(Obj(e => { e.PutUtfString("c", "0"); e.PutShort("a", 1); e.PutSFSObject("p", new SFSObject()); })) },
        { "login answer whose ec is text", Framed(new SfsMessage(0, 1, Obj(p => p.PutUtfString("ec", "3"))).ToEnvelope()) },
        { "extension response whose p is an int", Framed(new SfsMessage(1, 13, Obj(p => { p.PutUtfString("c", "x"); p.PutInt("p", 1); })).ToEnvelope()) },
        { "extension response whose room is a long beyond int", Framed(new SfsMessage(1, 13, Obj(p => { p.PutUtfString("c", "x"); p.PutLong("r", 1L << 40); })).ToEnvelope()) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task MalformedPacketEndsTheConnectionWithAProtocolError(string what, byte[] bytes)
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, log) = await ConnectAsync(peer);
        using var _c = client;
        // A valid push follows the broken bytes in the same write. It must not be delivered: after
        // a protocol error the reader stops and does not look for the next packet boundary.
        var after = peer.Packet(1, 13, Obj(p => { p.PutUtfString("c", "after"); p.PutSFSObject("p", new SFSObject()); }));
        await peer.SendBytesAsync(bytes.Concat(after).ToArray());

        Assert.Equal("unknown", (await events.NextAsync(SfsEventType.ConnectionLost)).Params["reason"]);
        Assert.True(await peer.ClientClosedAsync(), what);
        Assert.Empty(await events.DrainAsync());
        // The two events are Connection and ConnectionLost; the broken packet and the push behind
        // it add none.
        Assert.Equal(2, events.Events.Count);
        Assert.Contains(log.Errors, line => line.StartsWith("protocol error", StringComparison.Ordinal) && line.Contains(" at byte ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UnknownSystemActionIsIgnoredAndTheConnectionStays()
    {
        await using var peer = ScriptedPeer.Start();
        var (client, events, log) = await ConnectAsync(peer);
        using var _c = client;
        // Unknown is told apart from malformed: action 1001 leaves an info line, not a protocol
        // error. The extension push sent after it proves that the reader is still working.
        await peer.SendAsync(0, 1001, Obj(p => p.PutInt("r", 1)));
        await peer.SendExtensionAsync("still", new SFSObject());

        Assert.Equal("still", (await events.NextAsync(SfsEventType.ExtensionResponse)).Params["cmd"]);
        Assert.True(client.IsConnected);
        Assert.Contains(log.Infos, line => line.Contains("1001", StringComparison.Ordinal));
    }

    /// <summary>
    /// Frames any envelope object as a packet, including one with missing or wrongly typed fields,
    /// which peer.Packet cannot express because it takes a controller and an action. NeverCompress
    /// keeps the payload plain, so the fault lies in the envelope alone.
    /// </summary>
    private static byte[] Framed(SFSObject envelope) =>
        new SfsPacketWriter().Frame(SfsCodec.ToBytes(envelope), SfsPacketWriter.NeverCompress).ToArray();
}
