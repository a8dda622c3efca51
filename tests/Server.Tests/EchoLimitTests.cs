using Platform.Sfs.Data;
using Server.Agents;
using Server.Tests.Agents;
using Server.Tests.Support;
using Server.Zones;

namespace Server.Tests;

/// <summary>
/// Echoed texts are kept to what an answer can carry, and an answer that cannot be encoded costs one folded
/// log line, not a stack trace per request.
/// </summary>
public class EchoLimitTests
{
    public static TheoryData<string, string> TooLong => new()
    {
        { "function", new string('长', 1_000) },     // 3,000 bytes of UTF-8, fewer characters than the limit
        { "function", new string('长', 10_000) },    // with its answer's other keys, nearly what a UTF string holds
        { "time", new string('a', 30_000) },
    };

    [Theory]
    [MemberData(nameof(TooLong))]
    public async Task TooLongEchoesAreRefusedWithAShortReason(string key, string text)
    {
        await using var host = await AgentTestHost.StartAsync();
        await using var client = await host.ConnectAsync();
        var p = client.Request("WebTest", withAccount: false);
        p.PutUtfString("time", "now");
        p.PutUtfString(key, text);
        var answer = await client.CallAsync("WebTest", p);
        Assert.False(answer.GetBool("success"));
        Assert.Equal(Reasons.TextTooLong, answer.GetUtfString("reason"));
        Assert.True(answer.GetUtfString("function").Length <= AgentCall.MaxEchoBytes);
        Assert.True(answer.GetUtfString("time").Length <= AgentCall.MaxEchoBytes);

        // The connection goes on.
        var echo = client.Request("WebTest", withAccount: false);
        echo.PutUtfString("time", "after");
        Assert.Equal("after", (await client.CallAsync("WebTest", echo)).GetUtfString("time"));
    }

    [Fact]
    public async Task AnswersThatCannotBeEncodedAreLoggedOncePerPeriodWithoutAStack()
    {
        var zone = new Zone("bad", r => ValueTask.FromResult(SignInResult.Accept(r.UserName)))
            .On("huge", async r =>
            {
                var p = new SFSObject();
                p.PutUtfString("text", new string('x', 70_000));
                await r.ReplyAsync(p);
            });
        var (server, log) = await TestServer.StartAsync(null, zone);
        await using var _s = server;
        await using var client = await TestClient.SignedInAsync(server, Transport.Tcp, "u", "bad");
        for (var i = 0; i < 30; i++)
        {
            await client.SendExtensionAsync("huge", new SFSObject());
        }

        await client.SendExtensionAsync("huge", new SFSObject());
        await log.WaitForAsync("could not be encoded");
        await using var other = await TestClient.SignedInAsync(server, Transport.Tcp, "v");
        await other.SendExtensionAsync("echo", new SFSObject());
        await other.ReceiveExtensionAsync("echo");
        Assert.Single(log.Lines, l => l.Contains("could not be encoded", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }
}
