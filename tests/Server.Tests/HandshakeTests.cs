/*
 * Exercises the first exchange on a connection: what a good handshake answers, which API versions
 * are turned away, and what a request sent too early leads to. Each test starts its own server,
 * connects through TestClient and reads single fields of the reply, checking the wire type as well
 * as the value. The server is declared before the clients, so the clients are disposed first.
 */
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;

namespace Server.Tests;

public class HandshakeTests
{
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task HandshakeAnswersTokenThresholdAndSizeLimit(Transport transport)
    {
        var (server, _) = await TestServer.StartAsync(s => { s.CompressionThreshold = 777; s.MaxMessageSize = 12345; });
        await using var _s = server;
        await using var a = await TestClient.ConnectAsync(server, transport);
        await using var b = await TestClient.ConnectAsync(server, transport);

        var reply = await a.HandshakeAsync();
        await b.HandshakeAsync();

        Assert.Equal(0, reply.Message.Controller);
        Assert.Equal(SFSDataType.UTF_STRING, Type(reply.P, "tk"));
        Assert.Matches("^[0-9a-f]{32}$", a.Token);
        // Both clients are on one server, so equal tokens here would mean they are not drawn per
        // connection.
        Assert.NotEqual(a.Token, b.Token);
        Assert.Equal(SFSDataType.INT, Type(reply.P, "ct"));
        Assert.Equal(777, reply.P.GetInt("ct"));
        Assert.Equal(SFSDataType.INT, Type(reply.P, "ms"));
        Assert.Equal(12345, reply.P.GetInt("ms"));
        Assert.False(reply.P.ContainsKey("ec"));
    }

    /// <summary>
    /// The minimum is inclusive: against 1.8.6, 1.8.5 is refused and 1.8.6 is served. Text that is
    /// no version, such as x.y, is refused as well.
    /// </summary>
    [Theory]
    [InlineData("1.8.5", false)]
    [InlineData("1.8.6", true)]
    [InlineData("2.0.0", true)]
    [InlineData("x.y", false)]
    [InlineData("", false)]
    public async Task ApiVersionsBelowTheMinimumAreRefusedAndClosed(string api, bool accepted)
    {
        var (server, _) = await TestServer.StartAsync(s => s.MinApiVersion = "1.8.6");
        await using var _s = server;
        await using var client = await TestClient.ConnectAsync(server, Transport.Tcp);

        var reply = await client.HandshakeAsync(api);

        if (accepted)
        {
            Assert.Equal(32, reply.P.GetUtfString("tk").Length);
            return;
        }

        Assert.Equal(SFSDataType.SHORT, Type(reply.P, "ec"));
        // The code of this refusal is 0, so it is the presence of "ec", not a non-zero value, that
        // tells a client it failed.
        Assert.Equal(0, reply.P.GetShort("ec"));
        Assert.Equal([api, "1.8.6"], reply.P.GetUtfStringArray("ep"));
        Assert.False(reply.P.ContainsKey("tk"));
        // The read returns whatever arrives before the close, so empty means nothing followed the
        // refusal.
        Assert.Empty(await client.ReadUntilClosedAsync());
    }

    [Fact]
    public async Task RequestBeforeTheHandshakeDropsTheConnection()
    {
        var (server, log) = await TestServer.StartAsync();
        await using var _s = server;
        await using var client = await TestClient.ConnectAsync(server, Transport.Tcp);
        var p = new SFSObject();
        p.PutUtfString("zn", "proto");
        p.PutUtfString("un", "early");

        // No handshake has run, so this is the first packet on the connection. The client gets no
        // error reply, only the close; the reason is in the log.
        await client.SendAsync(new SfsMessage(0, SystemActions.Login, p));

        Assert.Empty(await client.ReadUntilClosedAsync());
        await log.WaitForAsync("before the handshake");
    }

    /// <summary>
    /// Throws on a missing key, so an absent field fails the test under its own name.
    /// </summary>
    private static SFSDataType Type(SFSObject o, string key) => o.TryGetValue(key, out var v) ? v.Type : throw new KeyNotFoundException(key);
}
