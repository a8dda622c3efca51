using System.Globalization;
using App.Shell;
using App.Tests.Support;
using Platform.Engine.Testing;
using Platform.UI.Building;
using Platform.UI.Controls;

namespace App.Tests;

/// <summary>Add agent, change password, publish notice, and the cashback and commission standings.</summary>
public sealed class AgentWindowTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so test methods can use it
    /// without a null check.
    /// </summary>
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync(a => a.BackContact = "");

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The grid control and the screen it opens are separate names: "adddaili" opens "addagent".
    /// The extra step gives the new screen one frame before a test reads or types into it.
    /// </summary>
    private static void Open(AppRig rig, string control, string screen)
    {
        rig.Click("lobby", "page/content/functions/grid/" + control);
        rig.Until(() => rig.Screen(screen) is not null, screen);
        rig.App.Step();
    }

    /// <summary>
    /// A null hint means the server's wording is not pinned, so any non-empty hint ends the wait.
    /// "1abc" passes the length check and fails on its first character, while "_abc" passes both
    /// and goes to the server.
    /// </summary>
    [Theory]
    // The screen checks length and first character only; what else an account may hold is the server's to say.
    [InlineData("abc", "账号至少4位", false)]
    [InlineData("1abc", "首字符必须为字母", false)]
    [InlineData("abcd", "添加代理成功", true)]
    [InlineData("_abc", null, true)]
    [InlineData("新代理一号", null, true)]
    public void AddingASubAgentChecksTheAccountInOrder(string account, string? hint, bool sent)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        Open(rig, "adddaili", "addagent");
        rig.TypeInto("addagent", "form/account", account);
        rig.TypeInto("addagent", "form/inviter", "boss01");
        rig.Click("addagent", "form/add");
        rig.Until(() => SignInFlowTests.HintText(rig) is { Length: > 0 } shown && (hint is null || shown == hint), hint ?? "the server's answer");
        // The request line in the client's log separates a refusal by the screen from one by the
        // server; the hint alone could not.
        Assert.Equal(sent, rig.Doubles.Log.Infos.Any(line => line.Contains("已经发送 AddAdmin 请求", StringComparison.Ordinal)));
        // The null-hint cases leave here too, because null differs from the success text: after
        // any other answer the window must still be open.
        if (hint != "添加代理成功")
        {
            Assert.NotNull(rig.Screen("addagent"));
            return;
        }
        // The success hint is seen before the window has closed, so one more frame is needed
        // before the lobby is expected.
        rig.App.Step();
        Assert.Null(rig.Screen("addagent"));
        Assert.NotNull(rig.Screen("lobby"));
        var added = server.Host.Store.FindAgent(account)!;
        Assert.Equal(3, added.Type);
        // Signs the new account in from a second client, with the password an added agent is
        // expected to start with.
        using var newcomer = OtherAgent.SignIn(server.Port, account, "708291");
    }

    [Fact]
    public async Task AChangedPasswordIsRememberedForTheNextAutomaticSignInAndTheNextStart()
    {
        var services = new TestServices();
        using (var rig = new AppRig(server.Port, services).Ready().SignIn("agent03"))
        {
            Open(rig, "password", "password");
            rig.TypeInto("password", "form/opwd", ServerRig.Password);
            rig.TypeInto("password", "form/pwd", "12345");
            rig.Click("password", "form/change");
            Assert.Equal("密码至少6位数", SignInFlowTests.HintText(rig));
            rig.TypeInto("password", "form/pwd", "new-pass-6");
            rig.TypeInto("password", "form/pwd2", "new-pass-6");     // the new password is typed twice
            rig.Click("password", "form/change");
            rig.Until(() => SignInFlowTests.HintText(rig) == "修改密码成功", "the change");
            rig.App.Step();
            Assert.NotNull(rig.Screen("lobby"));
            Assert.Equal("new-pass-6", services.Credentials.Get("mm"));

            await server.RestartAsync();
            rig.Until(() => rig.Home.NEXTACTION == "连接服务器", "the loss");
            rig.Until(() => rig.Home.NEXTACTION == "已连接", "the automatic sign-in with the new password");
            Assert.Equal("new-pass-6", services.Credentials.Get("mm"));
        }
        using var next = new AppRig(server.Port, services).Ready();
        Assert.Equal("new-pass-6", next.Find("login", "page/content/form/password").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void AnEmptyNoticeIsPublishedAndTheLobbyShowsWhatTheServerKept()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Assert.True(rig.Shown("lobby", "page/content/functions/grid/fagonggao"));
        Open(rig, "fagonggao", "fagonggao");
        Assert.Equal(rig.Home.ADMINNOTICE, rig.Find("fagonggao", "form/gonggao").GetComponent<InputField>()!.Text);
        rig.TypeInto("fagonggao", "form/gonggao", "");
        rig.Click("fagonggao", "form/submit");
        rig.Until(() => SignInFlowTests.HintText(rig) == "发布成功", "the notice");
        rig.App.Step();
        // The expected text comes from the store, not from what was typed, so the test leaves open
        // what the server keeps for an empty notice.
        Assert.Equal(server.Host.Store.Notice(), rig.Home.ADMINNOTICE);
        Assert.Equal(rig.Home.ADMINNOTICE, rig.Text("lobby", "page/content/noticecard/notice"));
    }

    [Theory]
    [InlineData("agent02")]
    [InlineData("agent03")]
    public void OnlyTypeOneSeesThePublishControl(string account)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn(account);
        Assert.False(rig.Shown("lobby", "page/content/functions/grid/fagonggao"));
        // Of the two accounts, agent02 sees the add-agent control and agent03 does not, though
        // neither sees the publish control.
        Assert.Equal(account != "agent03", rig.Shown("lobby", "page/content/functions/grid/adddaili"));
    }

    [Fact]
    public void TheCashbackStandingShowsItsFiveFiguresInTheirColours()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        Open(rig, "fanxian", "fanxianguanli");
        Assert.Equal("(返现请联系微信 )", rig.Text("fanxianguanli", "standing/contact"));
        rig.Until(() => rig.Text("fanxianguanli", "standing/t2").Length > 0, "the standing");
        var ints = new List<int>();
        using (var probe = OtherAgent.SignIn(server.Port, "agent02"))
        {
            // A second session for the same account asks for the same standing, so the labels are
            // checked against live figures and no seeded numbers are written into the test.
            ints = ((Center.SuccessReasonInts)probe.Ask((home, back, f) => home.SearchBack("agent02", back, f))!).ints;
        }

        // The order of the figures is part of the contract: 0 to 2 fill the first line, 3 the
        // second and 4 the third. A swap on either side would show the wrong amount.
        string N(int i) => ints[i].ToString(CultureInfo.InvariantCulture);
        Assert.Equal($"已销卡<color=green>{N(0)}</color>张,再销<color=green>{N(1)}</color>张即可再返现<color=orange>{N(2)}</color>元", rig.Text("fanxianguanli", "standing/t1"));
        Assert.Equal($"目前可申请返现<color=orange>{N(3)}</color>元", rig.Text("fanxianguanli", "standing/t2"));
        Assert.Equal($"累计获得返现<color=orange>{N(4)}</color>元", rig.Text("fanxianguanli", "standing/t3"));
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Step();
        Assert.NotNull(rig.Screen("lobby"));
    }

    [Fact]
    public void TheCommissionStandingShowsTheRateWithItsPercentAndOneRowPerInvitee()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Open(rig, "ticheng", "tichengguanli");
        rig.Until(() => rig.Text("tichengguanli", "standing/t2").Length > 0, "the standing");
        Assert.Matches(@"^已销卡<color=green>\d+</color>张,目前提成比例为<color=red>\d+%</color>$", rig.Text("tichengguanli", "standing/t1"));
        Assert.Matches(@"^累计获得<color=green>\d+</color>张房卡提成$", rig.Text("tichengguanli", "standing/t2"));
        var rows = rig.Find("tichengguanli", "entries/list/content").Children.Where(c => c.ActiveSelf && !c.IsDestroyed).OrderBy(c => c.Rect().WorldRect.Y).ToList();
        using var probe = OtherAgent.SignIn(server.Port, "boss01");
        var share = (Center.Agent.Share)probe.Ask((home, back, f) => home.SearchShare("boss01", back, f))!;
        Assert.NotEmpty(share.accounts);
        Assert.Equal(share.accounts, rows.Select(r => r.GetChild(0).GetComponent<Platform.UI.Visuals.Label>()!.Text));
        Assert.Equal(share.times, rows.Select(r => r.GetChild(1).GetComponent<Platform.UI.Visuals.Label>()!.Text));
    }
}
