using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Core;
using Server.Tests.Support;

namespace Server.Tests;

public class IdleTests
{
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task ConnectionThatNeverSignsInIsClosedWithoutAMessage(Transport transport)
    {
        var (server, log) = await TestServer.StartAsync(s => { s.SessionIdleSeconds = 1; s.UserIdleSeconds = 0; });
        await using var _s = server;
        await using var client = await TestClient.ConnectReadyAsync(server, transport);

        Assert.Empty(await client.ReadUntilClosedAsync());
        await log.WaitForAsync("not signed in within 1 s");
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.Ws)]
    public async Task SilentUserGetsIdleReasonThenClose(Transport transport)
    {
        var (server, _) = await TestServer.StartAsync(s => { s.SessionIdleSeconds = 0; s.UserIdleSeconds = 1; });
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, transport, "sleepy");

        var got = await client.ReadUntilClosedAsync();

        var last = Assert.Single(got);
        Assert.Equal(SystemActions.ClientDisconnection, last.Action);
        Assert.Equal(0, last.P.GetByte("dr"));
    }

    [Fact]
    public async Task RequestsKeepAUserSignedInPastTheIdleTime()
    {
        var (server, _) = await TestServer.StartAsync(s => { s.SessionIdleSeconds = 1; s.UserIdleSeconds = 1; });
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "busy");

        for (var i = 0; i < 10; i++)
        {
            await Task.Delay(250);
            var p = new SFSObject();
            p.PutInt("i", i);
            await client.SendExtensionAsync("echo", p);
            Assert.Equal(i, (await client.ReceiveExtensionAsync("echo")).GetInt("i"));
        }
    }
}
