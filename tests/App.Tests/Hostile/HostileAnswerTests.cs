using App.Shell;
using App.Tests.Support;
using Platform.Sfs.Data;

namespace App.Tests.Hostile;

/// <summary>Answers the app never asked for, and answers that name a method of their own choosing.</summary>
public sealed class HostileAnswerTests : HostileTestBase
{
    private readonly HostileServer elsewhere;

    public HostileAnswerTests() => elsewhere = Own(HostileServer.Start());

    [Fact]
    public async Task StrayAnswersChangeNothingAndPushesStillArrive()
    {
        using var rig = SignedIn();
        var peer = GamePeer;
        await peer.SendAsync("AdminLogin", Stray(p =>
        {
            Server.PutAdmin(p, "mallory");
            p.PutInt("leftCards", 99999);
        }));
        await peer.SendAsync("SendCardToUser", Stray(p =>
        {
            p.PutBool("success", true);
            p.PutInt("leftCards", 99999);
            p.PutInt("sellCards", 99999);
        }));
        await peer.SendAsync("ApplyInfo", Stray(p =>
        {
            p.PutUtfString("server", "127.0.0.1");
            p.PutInt("port", elsewhere.Port);
            p.PutUtfString("zone", "elsewhere");
        }));
        var push = new SFSObject();
        push.PutInt("card", 10);
        push.PutInt("leftCards", 510);
        await peer.SendAsync("LeftCardsChange", push);

        rig.Until(() => SignInFlowTests.HintText(rig) == "房卡+10", "the balance push after the strays");
        Assert.Equal(("agent02", 510, Server.Port), (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.PORT));
        foreach (var command in new[] { "AdminLogin", "SendCardToUser", "ApplyInfo" })
        {
            Assert.Single(rig.Doubles.Log.Errors, e => e == "answer " + command + " ignored: its fid is not waiting for an answer");
        }

        // A drop brings the app back to the server it signed in to, not to the one the stray named.
        var signIns = Server.RequestsOf("AdminLogin").Count;
        Server.DropAll();
        rig.Until(() => Server.RequestsOf("AdminLogin").Count > signIns && rig.Home.NEXTACTION == "已连接", "the automatic sign-in");
        Assert.Equal("agent02", Server.RequestsOf("AdminLogin")[^1].Params.GetUtfString("account"));
        Assert.Equal(0, elsewhere.Accepted);
    }

    [Theory]
    [InlineData("OnQuit")]
    [InlineData("Start")]
    [InlineData("OnConnectionLost")]
    [InlineData("TickTak")]
    public void AnAnswerNamingAnotherMethodStillReachesOnlyTheCallbackOfItsRequest(string named)
    {
        Server.On("AdminLogin", request => request.AnswerAsync(p =>
        {
            Server.PutAdmin(p, request.Params.GetUtfString("account"));
            p.PutUtfString("function", named);
        }));
        Server.On("WebTest", request => request.AnswerAsync(p => p.PutUtfString("function", named)));
        using var rig = SignedIn(o => o.Watchdog = true);
        // Steady frames with the real time an answer on loopback needs, so that the echo is never late.
        for (var frame = 0; frame < 480; frame++)
        {
            rig.App.Step(0.025);
            Thread.Sleep(2);
        }

        Assert.Equal("已连接", rig.Home.NEXTACTION);
        Assert.NotNull(rig.Screen("lobby"));
        // Two probes in 12 s, each answered once: a probe named by the answer would have sent more.
        Assert.InRange(Server.RequestsOf("WebTest").Count, 1, 2);
        Assert.Single(Server.RequestsOf("AdminLogin"));
        Assert.Equal(1, Server.SignIns.Count(s => s.Zone == Server.GameZone));
    }

    private static SFSObject Stray(Action<SFSObject> keys)
    {
        var p = new SFSObject();
        p.PutInt("fid", 4321);
        p.PutUtfString("function", "AdminLogin");
        keys(p);
        return p;
    }
}
