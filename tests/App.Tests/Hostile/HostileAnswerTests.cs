using App.Shell;
using App.Tests.Support;
using Platform.Sfs.Data;

namespace App.Tests.Hostile;

/// <summary>Answers the app never asked for, and answers that name a method of their own choosing.</summary>
public sealed class HostileAnswerTests : IAsyncLifetime
{
    private HostileServer server = null!;
    private HostileServer elsewhere = null!;

    public Task InitializeAsync()
    {
        server = HostileServer.Start();
        elsewhere = HostileServer.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        await elsewhere.DisposeAsync();
    }

    [Fact]
    public async Task StrayAnswersChangeNothingAndPushesStillArrive()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        var peer = Assert.Single(server.SignedIn, p => p.Zone == server.GameZone);
        await peer.SendAsync("AdminLogin", Stray(p =>
        {
            server.PutAdmin(p, "mallory");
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
        Assert.Equal(("agent02", 510, server.Port), (rig.Home.ADMINACCOUNT, rig.Home.ADMINLEFTCARDS, rig.Home.PORT));
        foreach (var command in new[] { "AdminLogin", "SendCardToUser", "ApplyInfo" })
        {
            Assert.Single(rig.Doubles.Log.Errors, e => e == "answer " + command + " ignored: its fid is not waiting for an answer");
        }

        // A drop brings the app back to the server it signed in to, not to the one the stray named.
        var signIns = server.RequestsOf("AdminLogin").Count;
        server.DropAll();
        rig.Until(() => server.RequestsOf("AdminLogin").Count > signIns && rig.Home.NEXTACTION == "已连接", "the automatic sign-in");
        Assert.Equal("agent02", server.RequestsOf("AdminLogin")[^1].Params.GetUtfString("account"));
        Assert.Equal(0, elsewhere.Accepted);
    }

    [Theory]
    [InlineData("OnQuit")]
    [InlineData("Start")]
    [InlineData("OnConnectionLost")]
    [InlineData("TickTak")]
    public void AnAnswerNamingAnotherMethodStillReachesOnlyTheCallbackOfItsRequest(string named)
    {
        server.On("AdminLogin", request => request.AnswerAsync(p =>
        {
            server.PutAdmin(p, request.Params.GetUtfString("account"));
            p.PutUtfString("function", named);
        }));
        server.On("WebTest", request => request.AnswerAsync(p => p.PutUtfString("function", named)));
        using var rig = new AppRig(server.Port, configure: o => o.Watchdog = true).Ready().SignIn("agent02");
        // Steady frames with the real time an answer on loopback needs, so that the echo is never late.
        for (var frame = 0; frame < 480; frame++)
        {
            rig.App.Step(0.025);
            Thread.Sleep(2);
        }

        Assert.Equal("已连接", rig.Home.NEXTACTION);
        Assert.NotNull(rig.Screen("lobby"));
        // Two probes in 12 s, each answered once: a probe named by the answer would have sent more.
        Assert.InRange(server.RequestsOf("WebTest").Count, 1, 2);
        Assert.Single(server.RequestsOf("AdminLogin"));
        Assert.Equal(1, server.SignIns.Count(s => s.Zone == server.GameZone));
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
