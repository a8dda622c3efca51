using App.Shell;
using App.Tests.Support;
using Platform.Sfs.Data;
using Platform.UI.Controls;

namespace App.Tests.Hostile;

/// <summary>A sign-in flow against a server that stops answering at one step, or names another game Server.</summary>
public sealed class HostileFlowTests : HostileTestBase
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    private readonly HostileServer elsewhere;

    public HostileFlowTests() => elsewhere = Own(HostileServer.Start());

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
                Server.Never("ApplyInfo");
                break;
            case "the settings carry a port as text":
                Server.On("ApplyInfo", p =>
                {
                    Server.PutInfo(p);
                    p.PutUtfString("port", Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                });
                break;
            case "the game zone sign-in never comes":
                Server.HoldSignIns(Server.GameZone);
                break;
            case "the agent sign-in never comes":
                Server.Never("AdminLogin");
                break;
            case "the agent sign-in comes without fid":
                Server.On("AdminLogin", request =>
                {
                    var p = new SFSObject();
                    p.PutUtfString("function", "AdminLogin");
                    Server.PutAdmin(p, "agent02");
                    return request.Peer.SendAsync("AdminLogin", p);
                });
                break;
        }
        using var rig = Rig(o => o.FlowStepDeadline = Deadline);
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
        using var rig = SignedIn(o => o.FlowStepDeadline = Deadline);
        Assert.Single(Server.RequestsOf("AdminLogin"));

        // The game server stops answering sign-ins and the information server now names another one.
        Server.HoldSignIns(Server.GameZone);
        Server.On("ApplyInfo", p =>
        {
            Server.PutInfo(p);
            p.PutInt("port", elsewhere.Port);
            p.PutUtfString("zone", elsewhere.GameZone);
        });
        Server.DropAll();

        rig.Until(() => rig.Screen("login") is not null && SignInFlowTests.HintText(rig) == Core.NewServerHint, "the login screen asking again", 20);
        rig.Until(() => rig.Home.NEXTACTION == "请登录" && Button(rig).Interactable, "the control");
        Assert.Null(rig.Screen("lobby"));
        Assert.Contains(elsewhere.SignIns, s => s.Zone == elsewhere.GameZone);
        Assert.Empty(elsewhere.Requests);
        Assert.Single(Server.RequestsOf("AdminLogin"));

        // The agent decides: his own press sends the remembered credentials to the new Server.
        rig.Click("login", "page/content/form/logbtn");
        rig.Until(() => rig.Screen("lobby") is not null, "the lobby on the new server");
        Assert.Equal("agent02", Assert.Single(elsewhere.RequestsOf("AdminLogin")).Params.GetUtfString("account"));
    }

    private static Button Button(AppRig rig) => rig.Find("login", "page/content/form/logbtn").GetComponent<Button>()!;
}
