using System.Globalization;
using App.Shell;
using App.Tests.Support;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.UI.Controls;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>The steps in front of what cannot be taken back, and signing out and remembering the password.</summary>
public sealed class SafeFormTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static int Sent(AppRig rig, string command) =>
        rig.Doubles.Log.Infos.Count(line => line.Contains($"已经发送 {command} 请求", StringComparison.Ordinal));

    private static string? Question(AppRig rig) => rig.Screen("confirm") is { } asking ? rig.Text("confirm", "card/txt") : null;

    private static void Lookup(AppRig rig, string text, string screen)
    {
        rig.TypeInto("lobby", "page/content/search/row/input", text);
        rig.Click("lobby", "page/content/search/row/find");
        rig.Until(() => rig.Screen(screen) is not null, "the card " + screen);
        rig.Run(0.1);
    }

    // A card amount above the setting asks first, naming the player and the amount; one at the setting goes at once.
    [Theory]
    [InlineData("sell/num", "sell/numbtn", 5000, "确定给玩家 {0} 充卡 5000 张吗？")]
    [InlineData("sell/num", "sell/numbtn", 1000, null)]
    [InlineData("adminkouka/kounum", "adminkouka/kounumbtn", 1001, "确定扣除玩家 {0} 的 1001 张房卡吗？")]
    public void ALargeAmountForAPlayerIsSentOnlyAfterYes(string field, string button, int cards, string? question)
    {
        var id = AgentStore.FirstPlayerId + 5;
        var store = server.Host.Store;
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, id.ToString(CultureInfo.InvariantCulture), "findplayer");
        if (cards > 0 && field.StartsWith("adminkouka", StringComparison.Ordinal))
        {
            rig.TypeInto("findplayer", "page/content/sell/num", "2000");
            rig.Click("findplayer", "page/content/sell/numbtn");
            rig.Run(0.1);
            rig.Click("confirm", "card/answers/yes");
            rig.Until(() => SignInFlowTests.HintText(rig) == "充卡成功", "the sale in front");
        }
        var held = store.FindPlayer(id)!.Cards;
        var sent = Sent(rig, "SendCardToUser");

        rig.TypeInto("findplayer", "page/content/" + field, cards.ToString(CultureInfo.InvariantCulture));
        rig.Click("findplayer", "page/content/" + button);
        rig.Run(0.1);
        if (question is null)
        {
            Assert.Null(Question(rig));
            rig.Until(() => store.FindPlayer(id)!.Cards == held + cards, "the sale");
            return;
        }

        Assert.Equal(string.Format(CultureInfo.InvariantCulture, question, id), Question(rig));
        Assert.Equal(sent, Sent(rig, "SendCardToUser"));
        rig.Click("confirm", "card/answers/no");
        rig.Run(0.3);
        Assert.Null(Question(rig));
        Assert.Equal(sent, Sent(rig, "SendCardToUser"));
        Assert.Equal(held, store.FindPlayer(id)!.Cards);

        // asked again and answered yes by Enter (the yes has the focus): sent once
        rig.Click("findplayer", "page/content/" + button);
        rig.Run(0.1);
        rig.App.Key(KeyCodes.Return);
        var expected = held + (field.StartsWith("sell", StringComparison.Ordinal) ? cards : -cards);
        rig.Until(() => store.FindPlayer(id)!.Cards == expected, "the confirmed operation");
        Assert.Equal(sent + 1, Sent(rig, "SendCardToUser"));
    }

    [Fact]
    public void ASubAgentsPasswordIsResetOnlyAfterYesAndATransferAboveTheSettingAsksFirst()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, "agent02", "findadmin");
        rig.Click("findadmin", "page/content/adminmenu/reset");
        rig.Run(0.1);
        Assert.Equal("确定把代理 agent02 的密码重置为初始密码吗？他需要用初始密码重新登录。", Question(rig));
        rig.App.Key(KeyCodes.Escape);
        rig.Run(0.3);
        Assert.Null(Question(rig));
        Assert.Equal(0, Sent(rig, "ResetPassword"));

        rig.Click("findadmin", "page/content/adminmenu/reset");
        rig.Run(0.1);
        rig.Click("confirm", "card/answers/yes");
        rig.Until(() => SignInFlowTests.HintText(rig) == "重置密码成功", "the reset");
        Assert.Equal(1, Sent(rig, "ResetPassword"));

        rig.TypeInto("findadmin", "page/content/transfer/fields/cards", "1500");
        rig.TypeInto("findadmin", "page/content/transfer/fields/price", "30");
        rig.App.Key(KeyCodes.Return);
        rig.Run(0.1);
        Assert.Equal("确定给代理 agent02 转卡 1500 张（金额 30 元）吗？", Question(rig));
        Assert.Equal(0, Sent(rig, "SendCardToAdmin"));
        rig.Click("confirm", "card/answers/yes");
        rig.Until(() => SignInFlowTests.HintText(rig) == "充卡成功", "the transfer");
        Assert.Equal(1, Sent(rig, "SendCardToAdmin"));
    }

    [Fact]
    public void TheSubAgentCardShowsWhatCanStillBePaid()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, "agent02", "findadmin");
        var admin = rig.Screen("findadmin")!.GetComponent<App.Screens.findadmin>()!.admin;
        Assert.Equal("累计应返", rig.Text("findadmin", "page/content/info/figures/tile2/caption2"));
        Assert.Equal("尚可返现", rig.Text("findadmin", "page/content/info/figures/tile6/caption6"));
        Assert.Equal(Math.Max(0, admin.back - admin.backed).ToString(CultureInfo.InvariantCulture), rig.Text("findadmin", "page/content/info/figures/tile6/value6"));
    }

    [Fact]
    public void TheNewPasswordMustBeTypedTwiceAlike()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent03");
        rig.Click("lobby", "page/content/functions/grid/password");
        rig.Run(0.1);
        rig.TypeInto("password", "form/opwd", ServerRig.Password);
        rig.TypeInto("password", "form/pwd", "abcdef1");
        rig.TypeInto("password", "form/pwd2", "abcdef2");
        rig.App.Key(KeyCodes.Return);
        rig.Run(0.1);
        Assert.Equal("两次输入的新密码不一致", SignInFlowTests.HintText(rig));
        Assert.Equal(0, Sent(rig, "ChangePassword"));

        // the show control reveals what was typed, and masks it again
        var pwd2 = rig.Find("password", "form/pwd2").GetComponent<InputField>()!;
        rig.Click("password", "form/pwd2/reveal");
        Assert.Equal(("abcdef2", "隐藏"), (pwd2.DisplayText, rig.Text("password", "form/pwd2/reveal/caption")));
        rig.Click("password", "form/pwd2/reveal");
        Assert.Equal("*******", pwd2.DisplayText);

        rig.TypeInto("password", "form/pwd2", "abcdef1");
        rig.App.Key(KeyCodes.Return);
        rig.Until(() => rig.Screen("lobby") is not null, "the changed password");
        Assert.Equal(1, Sent(rig, "ChangePassword"));
        Assert.Equal("abcdef1", rig.Doubles.Credentials.Get("mm"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RememberPasswordOnFillsTheNextStartOffKeepsNothingAndForgetsAStoredOne(bool remember)
    {
        var services = new TestServices();
        using (var first = new AppRig(server.Port, services).Ready())
        {
            var toggle = first.Find("login", "page/content/form/remember").GetComponent<Toggle>()!;
            Assert.True(toggle.IsOn);
            first.SignIn("agent02");
        }
        Assert.Equal(ServerRig.Password, services.Credentials.Get("mm"));

        using (var second = new AppRig(server.Port, services).Ready())
        {
            if (!remember)
            {
                second.Click("login", "page/content/form/remember");
                Assert.Null(services.Credentials.Get("mm"));   // a stored one goes at once
            }
            second.SignIn("agent02");
        }
        Assert.Equal(remember ? ServerRig.Password : null, services.Credentials.Get("mm"));
        Assert.Equal("agent02", services.Preferences.GetString("zh"));

        using var third = new AppRig(server.Port, services).Ready();
        Assert.Equal(remember, third.Find("login", "page/content/form/remember").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("agent02", third.Find("login", "page/content/form/account").GetComponent<InputField>()!.Text);
        Assert.Equal(remember ? ServerRig.Password : "", third.Find("login", "page/content/form/password").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void SigningOutReturnsToTheLoginScreenForgetsThePasswordAndAnotherAgentSignsIn()
    {
        var services = new TestServices();
        using var rig = new AppRig(server.Port, services).Ready().SignIn("agent02");
        Assert.Equal(ServerRig.Password, services.Credentials.Get("mm"));
        rig.Click("lobby", "page/content/functions/grid/signout");
        rig.Run(0.1);
        Assert.Equal("确定要退出登录吗？本机保存的密码会删除。", Question(rig));
        rig.Click("confirm", "card/answers/yes");
        rig.Until(() => rig.Screen("login") is not null && rig.Home.NEXTACTION == "请登录"
            && rig.Find("login", "page/content/form/logbtn").GetComponent<Button>()!.Interactable, "the login screen, ready");
        Assert.Null(rig.Screen("lobby"));
        Assert.Null(services.Credentials.Get("mm"));
        Assert.Equal("agent02", rig.Find("login", "page/content/form/account").GetComponent<InputField>()!.Text);
        Assert.Equal("", rig.Find("login", "page/content/form/password").GetComponent<InputField>()!.Text);
        Assert.Equal(App.Shell.Core.WindowTitle, rig.Titles[^1]);

        rig.SignIn("agent03");
        Assert.Equal("agent03", rig.Home.ADMINACCOUNT);
        Assert.Equal("agent03", rig.Text("lobby", "page/content/me/line/account"));
        Assert.Equal("agent03", services.Preferences.GetString("zh"));
    }
}
