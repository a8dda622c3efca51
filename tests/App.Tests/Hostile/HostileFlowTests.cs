using App.Shell;
using App.Tests.Support;
using Platform.Sfs.Data;
using Platform.UI.Controls;

namespace App.Tests.Hostile;

/// <summary>A sign-in flow against a server that stops answering at one step, or names another game server.</summary>
public sealed class HostileFlowTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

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

    /// <summary>Each way a step can stay unanswered, and whether the agent has pressed sign-in by then.</summary>
    public static TheoryData<string, bool> Silences => new()
    {
        { "the settings never come", false },
        { "the settings carry a port as text", false },
        { "the game zone sign-in never comes", false },
        { "the agent sign-in never comes", true },
        { "the agent sign-in comes without fid", true },
    };

    [Theory]
    [MemberData(nameof(Silences))]
    public void AStepLeftUnansweredMovesOnToTheNextInformationServerAndGivesTheControlBack(string silence, bool pressed)
    {
        switch (silence)
        {
            case "the settings never come":
                server.Never("ApplyInfo");
                break;
            case "the settings carry a port as text":
                server.On("ApplyInfo", p =>
                {
                    server.PutInfo(p);
                    p.PutUtfString("port", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                });
                break;
            case "the game zone sign-in never comes":
                server.HoldSignIns(server.GameZone);
                break;
            case "the agent sign-in never comes":
                server.Never("AdminLogin");
                break;
            case "the agent sign-in comes without fid":
                server.On("AdminLogin", request =>
                {
                    var p = new SFSObject();
                    p.PutUtfString("function", "AdminLogin");
                    server.PutAdmin(p, "agent02");
                    return request.Peer.SendAsync("AdminLogin", p);
                });
                break;
        }
        using var rig = new AppRig(server.Port, configure: o => o.FlowStepDeadline = Deadline);
        rig.App.Step();
        if (pressed)
        {
            rig.Until(() => rig.Home.NEXTACTION == "请登录" && Button(rig).Interactable, "the login screen to be ready");
            rig.TypeInto("login", "page/content/form/account", "agent02");
            rig.TypeInto("login", "page/content/form/password", "secret-1");
            rig.Click("login", "page/content/form/logbtn");
            Assert.False(Button(rig).Interactable);
        }

        rig.Until(() => SignInFlowTests.HintText(rig) == Core.StepTimeoutHint, "the deadline of the step");
        Assert.True(Button(rig).Interactable);
        Assert.NotEqual("已连接", rig.Home.NEXTACTION);
        rig.Until(() => rig.Options.Dialled.Contains("back2.test"), "the next information server");
    }

    [Fact]
    public void AfterADropTheDigestGoesOnlyToTheServerSignedInToAndANewAddressAsksTheAgent()
    {
        using var rig = new AppRig(server.Port, configure: o => o.FlowStepDeadline = Deadline).Ready().SignIn("agent02");
        Assert.Single(server.RequestsOf("AdminLogin"));

        // The game server stops answering sign-ins and the information server now names another one.
        server.HoldSignIns(server.GameZone);
        server.On("ApplyInfo", p =>
        {
            server.PutInfo(p);
            p.PutInt("port", elsewhere.Port);
            p.PutUtfString("zone", elsewhere.GameZone);
        });
        server.DropAll();

        rig.Until(() => rig.Screen("login") is not null && SignInFlowTests.HintText(rig) == Core.NewServerHint, "the login screen asking again", 20);
        rig.Until(() => rig.Home.NEXTACTION == "请登录" && Button(rig).Interactable, "the control");
        Assert.Null(rig.Screen("lobby"));
        Assert.Contains(elsewhere.SignIns, s => s.Zone == elsewhere.GameZone);
        Assert.Empty(elsewhere.Requests);
        Assert.Single(server.RequestsOf("AdminLogin"));

        // The agent decides: his own press sends the remembered credentials to the new server.
        rig.Click("login", "page/content/form/logbtn");
        rig.Until(() => rig.Screen("lobby") is not null, "the lobby on the new server");
        Assert.Equal("agent02", Assert.Single(elsewhere.RequestsOf("AdminLogin")).Params.GetUtfString("account"));
    }

    private static Button Button(AppRig rig) => rig.Find("login", "page/content/form/logbtn").GetComponent<Button>()!;
}
