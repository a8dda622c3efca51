using App.Screens;
using App.Shell;
using App.Tests.Support;
using Center;
using Platform.Engine.Services;
using Platform.Engine.Testing;

namespace App.Tests;

public sealed class ConnectionFlowTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void ARefusedInformationServerMovesOnToTheNextHostAndRoundToTheFirst()
    {
        using var rig = new AppRig(server.Port, configure: o =>
        {
            foreach (var n in new[] { 1, 2, 3, 4, 5 })
            {
                o.Refused.Add($"back{n}.test");
            }
        });
        rig.App.Step();
        // Seven attempts cover the five hosts and two more, which shows the wrap back to the
        // first. More may be dialled before the wait ends, hence Take(7) below.
        rig.Until(() => rig.Options.Dialled.Count >= 7, "seven attempts", 20);
        Assert.Equal(["back1.test", "back2.test", "back3.test", "back4.test", "back5.test", "back1.test", "back2.test"], rig.Options.Dialled.Take(7));
        Assert.Equal("初始化", rig.Home.NEXTACTION);

        // Hosts are accepted again while the app runs, and the next attempt must get through
        // without a restart.
        rig.Options.Refused.Clear();
        rig.Until(() => rig.Home.NEXTACTION == "请登录", "the flow to reach the game server", 20);
    }

    [Theory]
    [InlineData(PlatformKind.Linux, "请在浏览器中完成更新和安装", "http://127.0.0.1/download/agent.ipa")]
    [InlineData(PlatformKind.Android, "更新中", "http://127.0.0.1/download/agent.apk")]
    public void ANewerVersionOpensTheDownloadAndConnectsNoFurther(PlatformKind platform, string state, string address)
    {
        var services = new TestServices(platform: platform);
        using var rig = new AppRig(server.Port, services, o => o.Version = 0.9f);
        rig.App.Step();
        rig.Until(() => rig.Home.NEXTACTION == state, "the update state");
        rig.Run(2);
        Assert.Equal(state, rig.Home.NEXTACTION);
        Assert.Equal(state, rig.Text("login", "page/content/state/status"));
        Assert.Equal([address], services.Browser.Opened);
        Assert.DoesNotContain(rig.Options.Dialled, host => !host.StartsWith("back", StringComparison.Ordinal));
        Assert.False(rig.Home.ISCONNECTED || rig.Home.ISCONNECTING);
    }

    [Fact]
    public async Task ALossInTheLobbySignsInAgainWithoutTheLoginScreen()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        // Kept for the check after the reconnect: the same object shows that the lobby was never
        // closed and reopened.
        var lobby = rig.Screen("lobby");
        // Must be queued before the restart. The new connection draws it, and the server then
        // lists the session under the device id followed by this number.
        rig.Doubles.Random.Enqueue(123456789);
        await server.RestartAsync();
        rig.Until(() => rig.Home.NEXTACTION != "已连接", "the loss");
        rig.Until(() => rig.Home.NEXTACTION == "已连接" && rig.Home.ISLOGED, "the automatic sign-in");
        Assert.Same(lobby, rig.Screen("lobby"));
        Assert.Null(rig.Screen("login"));
        Assert.Single(server.Host.Agents.Zone.FindSessions(rig.Doubles.Device.DeviceId + "123456789"));
        // One request from the sign-in by hand and one from the automatic one; a third would mean
        // the client signs in twice per connection.
        Assert.Equal(2, rig.Doubles.Log.Infos.Count(line => line.Contains("已经发送 AdminLogin 请求", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ALossBeforeTheAgentSignsInConnectsAgainAndTheLoginBecomesUsable()
    {
        using var rig = new AppRig(server.Port).Ready();
        var button = rig.Find("login", "page/content/form/logbtn").GetComponent<Platform.UI.Controls.Button>()!;
        await server.RestartAsync();
        rig.Until(() => rig.Home.NEXTACTION != "请登录", "the loss");
        rig.Until(() => rig.Home.NEXTACTION == "请登录" && rig.Home.ISLOGED, "the zone sign-in again");
        rig.App.Step();
        Assert.True(button.Interactable);
        rig.SignIn("agent02");
    }

    [Fact]
    public void ConnectionLineShowsWhileTheLinkIsDown()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        Assert.False(rig.Shown("lobby", "constrip"));
        // Set before the link is cut, so the state already reads "退出" when the disconnect is
        // handled.
        rig.Home.NEXTACTION = "退出";
        rig.Home.DisConnect();
        rig.Run(0.1);
        Assert.True(rig.Shown("lobby", "constrip"));
        Assert.Equal("连接已断开..", rig.Text("lobby", "constrip/con"));
    }

    [Fact]
    public void WithFramesOfAQuarterSecondTheProbeGoesOutOnTheTwentyFirstFrame()
    {
        using var rig = new AppRig(server.Port, configure: o => o.Watchdog = true).Ready().SignIn("agent02");
        var dog = rig.Scene.Find("Watchdog")!.GetComponent<webtest>()!;
        rig.Until(() => dog.flytime == -1, "no echo outstanding");
        dog.tick = 0;
        rig.App.Step(20, 0.25);
        Assert.Equal(5f, dog.tick);
        rig.App.Step(0.25);
        Assert.Equal(0f, dog.tick);
        // The echo's time counts from the next frame: the frame that sent it may have followed a long sleep.
        Assert.Equal(0f, dog.flytime);
    }

    [Fact]
    public void AGameServerThatStopsAnsweringTheEchoIsDroppedAndReconnected()
    {
        using var relay = new Relay(server.Port);
        using var rig = new AppRig(server.Port, configure: o => { o.GamePort = relay.Port; o.Watchdog = true; }).Ready().SignIn("agent02");
        var lobby = rig.Screen("lobby");
        // Freezing the relay leaves the client without echoes while the server itself keeps
        // running.
        relay.Freeze();
        var frames = 0;
        rig.Until(() => { frames++; return SignInFlowTests.HintText(rig) == "网络繁忙"; }, "the echo time-out", 20);
        // Until checks its condition once per frame of 0.025 s, so the count converts to simulated
        // seconds. The drop must come after 5 s at the earliest and 8.5 s at the latest, with half
        // a second of slack.
        Assert.InRange(frames * 0.025, 5.0, 8.5 + 0.5);
        // The first accepted connection was the original one, so the second is the reconnect.
        rig.Until(() => relay.Accepted >= 2, "a new connection");
        Assert.Same(lobby, rig.Screen("lobby"));
    }

    [Fact]
    public void AConnectThatHangsIsCutAfterFourSecondsAndStartsAgainAtTheInformationServer()
    {
        using var hanging = new Relay(target: null);
        using var rig = new AppRig(server.Port, configure: o => { o.GamePort = hanging.Port; o.Watchdog = true; });
        rig.App.Step();
        rig.Until(() => rig.Home.NEXTACTION == "连接服务器" && rig.Home.ISCONNECTING, "the game server connect");
        // back1 was already dialled at the start, so only hosts after this point count as a new
        // round.
        var dialled = rig.Options.Dialled.Count;
        // 3.9 s is just short of the four-second limit and the next 0.2 s goes past it, which pins
        // the cut to between 3.9 and 4.1 s.
        rig.Run(3.9);
        Assert.True(rig.Home.ISCONNECTING);
        rig.Run(0.2);
        Assert.Equal("网络繁忙..", SignInFlowTests.HintText(rig));
        rig.Until(() => rig.Options.Dialled.Skip(dialled).Contains("back1.test"), "a new start at information server 1");
    }

    [Theory]
    [InlineData("a sale to a player", -5)]
    [InlineData("a transfer to his sub-agent", -10)]
    public void TheSameAgentActingOnAnotherClientShowsAHintAndTheNewBalance(string what, int change)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        var before = rig.Home.ADMINLEFTCARDS;
        using var phone = OtherAgent.SignIn(server.Port, "agent02");
        var answer = Assert.IsType<Center.SuccessReason>(phone.Ask((home, back, function) =>
        {
            if (change == -5)
            {
                home.SendCardToUser(Server.Agents.Database.AgentStore.FirstPlayerId, 5, back, function);
            }
            else
            {
                home.SendCardToAdmin("agent03", 10, 0, back, function);
            }
        }));
        Assert.True(answer.success, what);
        rig.Until(() => SignInFlowTests.HintText(rig) == "房卡" + change, "the push of " + what);
        rig.App.Step();
        Assert.Equal(before + change, rig.Home.ADMINLEFTCARDS);
        Assert.Equal($"<color=green>{before + change}</color>", rig.Text("lobby", "page/content/me/figures/left/value"));
        Assert.Equal(phone.Home.ADMINLEFTCARDS, rig.Home.ADMINLEFTCARDS);
    }

    [Fact]
    public void ATransferFromTheSuperiorShowsAHintAndTheNewBalance()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        var before = rig.Home.ADMINLEFTCARDS;
        using var boss = OtherAgent.SignIn(server.Port, "boss01");
        var answer = boss.Ask((home, back, function) => home.SendCardToAdmin("agent02", 10, 0, back, function));
        rig.Until(() => SignInFlowTests.HintText(rig) == "房卡+10", "the balance push");
        rig.App.Step();
        Assert.Equal(before + 10, rig.Home.ADMINLEFTCARDS);
        Assert.Equal($"<color=green>{before + 10}</color>", rig.Text("lobby", "page/content/me/figures/left/value"));
        Assert.NotNull(answer);
    }
}
