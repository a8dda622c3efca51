using App.Screens;
using App.Shell;
using App.Tests.Support;
using App.Widgets;
using Platform.UI.Building;
using Platform.UI.Controls;
using Server.Agents;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>The player and sub-agent cards, driven as an agent would, against the reference server's books.</summary>
public sealed class CardScreenTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync()
    {
        server = await ServerRig.StartAsync();
        // This record is static and outlives a test. An entry left by an earlier one could spare
        // the download that the avatar test counts.
        Head.record.Clear();
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The cards come from boss01 through an ordinary transfer, not from a balance set directly, so
    /// the books start balanced. The transfer is asserted because a refusal would leave the player
    /// without the cards the tests count on.
    /// </summary>
    private async Task<long> PlayerWithCardsAsync(int cards, string nickname = "测试玩家")
    {
        var store = server.Host.Store;
        var player = (await store.AddPlayerAsync(null, nickname, null, null, 1, DateNumber.From(DateTime.Now))).Value!;
        var top = store.FindAgent("boss01")!;
        Assert.True((await store.TransferToPlayerAsync(top.Id, player.Id, cards, DateNumber.From(DateTime.Now))).Ok);
        return player.Id;
    }

    private static void Lookup(AppRig rig, string text, string screen)
    {
        rig.TypeInto("lobby", "page/content/search/row/input", text);
        rig.Click("lobby", "page/content/search/row/find");
        rig.Until(() => rig.Screen(screen) is not null, "the card " + screen);
        rig.App.Step();
        rig.App.Step();
    }

    /// <summary>
    /// The problems are passed as the failure message, so a failed test names what does not add up.
    /// </summary>
    private void AssertBooksBalance() => Assert.True(server.Host.Store.Check().Balanced, string.Join("; ", server.Host.Store.Check().Problems));

    private static InputField Field(AppRig rig, string screen, string path) => rig.Find(screen, path).GetComponent<InputField>()!;

    [Fact]
    public async Task SellingAndDeductingChangeTheBalanceAndAddRowsAtTheTop()
    {
        var id = await PlayerWithCardsAsync(10);
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "findplayer");
        Assert.Null(rig.Screen("lobby"));
        Assert.Equal("10张房卡", rig.Text("findplayer", "page/content/profile/about/left"));
        Assert.Equal("ID: " + id, rig.Text("findplayer", "page/content/profile/about/idline/id"));
        var rowsBefore = Rows(rig);

        rig.TypeInto("findplayer", "page/content/sell/num", "5");
        rig.Click("findplayer", "page/content/sell/numbtn");
        rig.Until(() => rig.Text("findplayer", "page/content/profile/about/left") == "15张房卡", "the sale");
        Assert.Equal("充卡成功", SignInFlowTests.HintText(rig));
        Assert.Equal(("刚刚", "boss01", "5"), TopRow(rig));
        Assert.Equal("", Field(rig, "findplayer", "page/content/sell/num").Text);
        AssertBooksBalance();

        rig.TypeInto("findplayer", "page/content/adminkouka/kounum", "3");
        rig.Click("findplayer", "page/content/adminkouka/kounumbtn");
        rig.Until(() => rig.Text("findplayer", "page/content/profile/about/left") == "12张房卡", "the deduction");
        Assert.Equal(("刚刚", "boss01", "-3"), TopRow(rig));
        Assert.Equal(rowsBefore + 2, Rows(rig));
        Assert.Equal(12, server.Host.Store.FindPlayer(id)!.Cards);
        AssertBooksBalance();

        rig.Click("findplayer", "header/close");
        rig.App.Step();
        Assert.NotNull(rig.Screen("lobby"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("")]
    public async Task UnusableAmountsSendNothing(string amount)
    {
        var id = await PlayerWithCardsAsync(10);
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "findplayer");
        rig.TypeInto("findplayer", "page/content/sell/num", amount);
        rig.Click("findplayer", "page/content/sell/numbtn");
        rig.TypeInto("findplayer", "page/content/adminkouka/kounum", amount);
        rig.Click("findplayer", "page/content/adminkouka/kounumbtn");
        rig.Run(0.3);
        Assert.DoesNotContain(rig.Doubles.Log.Infos, line => line.Contains("已经发送 SendCardToUser", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAmountWithLettersIsNotAnAmount()
    {
        // The amount fields take digits only, so "5a" cannot be typed there; text that holds it is still no amount.
        var field = new InputField();
        field.SetTextWithoutNotify("5a");
        Assert.Null(ScreenText.Amount(field));
        var digitsOnly = new InputField { ContentType = InputContentType.IntegerNumber };
        digitsOnly.SetTextWithoutNotify("5a");
        Assert.Equal("5", digitsOnly.Text);
    }

    [Fact]
    public async Task ARefusedSaleShowsTheReasonAndChangesNothing()
    {
        var id = await PlayerWithCardsAsync(10);
        using var rig = new AppRig(server.Port).Ready().SignIn("agent03");
        Lookup(rig, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "findplayer");
        Assert.False(rig.Shown("findplayer", "page/content/adminkouka"));
        Assert.False(rig.Shown("findplayer", "page/content/adminRecords"));
        rig.TypeInto("findplayer", "page/content/sell/num", "999999");
        rig.Click("findplayer", "page/content/sell/numbtn");
        rig.Click("confirm", "card/answers/yes");       // an amount this large asks first
        rig.Until(() => SignInFlowTests.HintText(rig) is { Length: > 0 }, "the refusal");
        Assert.NotEqual("充卡成功", SignInFlowTests.HintText(rig));
        Assert.Equal("10张房卡", rig.Text("findplayer", "page/content/profile/about/left"));
        Assert.Equal("999999", Field(rig, "findplayer", "page/content/sell/num").Text);
    }

    [Fact]
    public void TheAvatarIsDownloadedOnceAndTheEmojiNameShown()
    {
        using var rig = new AppRig(server.Port, configure: o => o.RealDownloads = true).Ready().SignIn("boss01");
        var panda = (AgentStore.FirstPlayerId + 9).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Lookup(rig, panda, "findplayer");
        var picture = rig.Find("findplayer", "page/content/profile/avatar/picture").GetComponent<Platform.UI.Visuals.Image>()!;
        rig.Until(() => picture.Sprite is not null, "the avatar");
        Assert.Single(rig.Doubles.Log.Infos, line => line.Contains("/avatars/", StringComparison.Ordinal) || line.EndsWith(".png", StringComparison.Ordinal));
        rig.Run(0.1);
        Assert.Equal("🐼熊猫", rig.Find("findplayer", "page/content/profile/about/nick").GetComponent<NickName>()!.nickname);
        var name = rig.Find("findplayer", "page/content/profile/about/nick/name");
        Assert.Equal("\u2001熊猫", name.GetComponent<Platform.UI.Visuals.Label>()!.Text);
        Assert.Single(name.Children, child => child.GetComponent<Platform.UI.Visuals.RawImage>() is not null);

        rig.Click("findplayer", "header/close");
        rig.App.Step();
        var logged = rig.Doubles.Log.Infos.Count;
        Lookup(rig, panda, "findplayer");
        var again = rig.Find("findplayer", "page/content/profile/avatar/picture").GetComponent<Platform.UI.Visuals.Image>()!;
        Assert.NotNull(again.Sprite);
        Assert.DoesNotContain(rig.Doubles.Log.Infos.Skip(logged), line => line.EndsWith(".png", StringComparison.Ordinal));
    }

    [Fact]
    public void SubAgentTransferNeedsAWholePriceAndDeductionAndCashbackUpdateTheFigures()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, "agent02", "findadmin");
        Assert.Equal("agent02", rig.Text("findadmin", "page/content/info/account/value0"));
        Assert.True(rig.Shown("findadmin", "page/content/adminmenu"));
        var cards = int.Parse(rig.Text("findadmin", "page/content/info/figures/tile1/value1"), System.Globalization.CultureInfo.InvariantCulture);
        var paid = int.Parse(rig.Text("findadmin", "page/content/info/figures/tile5/value5"), System.Globalization.CultureInfo.InvariantCulture);
        var back = rig.Text("findadmin", "page/content/info/figures/tile2/value2");

        rig.TypeInto("findadmin", "page/content/transfer/fields/cards", "10");
        rig.TypeInto("findadmin", "page/content/transfer/fields/price", "");
        rig.Click("findadmin", "page/content/transfer/send");
        Assert.Equal("金额输入错误", SignInFlowTests.HintText(rig));
        Assert.DoesNotContain(rig.Doubles.Log.Infos, line => line.Contains("已经发送 SendCardToAdmin", StringComparison.Ordinal));

        rig.TypeInto("findadmin", "page/content/transfer/fields/price", "0");
        rig.Click("findadmin", "page/content/transfer/send");
        rig.Until(() => rig.Text("findadmin", "page/content/info/figures/tile1/value1") == (cards + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "the transfer");
        Assert.Equal("", Field(rig, "findadmin", "page/content/transfer/fields/cards").Text);
        Assert.Equal("0", Field(rig, "findadmin", "page/content/transfer/fields/price").Text);
        AssertBooksBalance();

        rig.TypeInto("findadmin", "page/content/kou/kounum", "4");
        rig.Click("findadmin", "page/content/kou/kounumbtn");
        rig.Until(() => rig.Text("findadmin", "page/content/info/figures/tile1/value1") == (cards + 6).ToString(System.Globalization.CultureInfo.InvariantCulture), "the deduction");
        AssertBooksBalance();

        rig.TypeInto("findadmin", "page/content/fan/fannum", "1");
        rig.Click("findadmin", "page/content/fan/fannumbtn");
        rig.Until(() => SignInFlowTests.HintText(rig) == "返现成功", "the cashback");
        Assert.Equal((paid + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Text("findadmin", "page/content/info/figures/tile5/value5"));
        Assert.Equal(back, rig.Text("findadmin", "page/content/info/figures/tile2/value2"));
        AssertBooksBalance();
    }

    [Fact]
    public void APasswordResetLetsTheSubAgentSignInWithTheInitialPassword()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Lookup(rig, "agent02", "findadmin");
        rig.Click("findadmin", "page/content/adminmenu/reset");
        rig.Click("confirm", "card/answers/yes");       // a reset asks first
        rig.Until(() => SignInFlowTests.HintText(rig) == "重置密码成功", "the reset");
        using var reset = OtherAgent.SignIn(server.Port, "agent02", ServerRig.ResetTo);
    }

    [Theory]
    [InlineData("agent02", "agent03")]
    public void AgentsBelowTypeOneSeeNoAdminMenu(string account, string sub)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn(account);
        Lookup(rig, sub, "findadmin");
        Assert.False(rig.Shown("findadmin", "page/content/adminmenu"));
        Assert.True(rig.Shown("findadmin", "page/content/fan"));
    }

    [Fact]
    public void TheTitleCarriesTheAccountAndTheCopyControlsFillTheClipboard()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        Assert.Equal(["房卡代理后台 · boss01"], rig.Titles);
        var panda = (AgentStore.FirstPlayerId + 9).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Lookup(rig, panda, "findplayer");
        rig.Click("findplayer", "page/content/profile/about/idline/copy");
        Assert.Equal(panda, rig.App.Clipboard.GetText());
        Assert.Equal("已复制 " + panda, SignInFlowTests.HintText(rig));
        rig.Click("findplayer", "header/close");
        rig.App.Step();
        Lookup(rig, "agent02", "findadmin");
        rig.Click("findadmin", "page/content/info/account/copy");
        Assert.Equal("agent02", rig.App.Clipboard.GetText());
    }

    [Fact]
    public void NicknamesArriveUrlEscaped()
    {
        Assert.Equal("张 san", ScreenText.DecodeName("%E5%BC%A0+san"));
        Assert.Equal("100%", ScreenText.DecodeName("100%"));
        Assert.Equal("plain", ScreenText.DecodeName("plain"));
    }

    private static int Rows(AppRig rig) => rig.Find("findplayer", "page/content/adminRecords/list/content").Children.Count(c => c.ActiveSelf && !c.IsDestroyed);

    private static (string, string, string) TopRow(AppRig rig)
    {
        var content = rig.Find("findplayer", "page/content/adminRecords/list/content");
        var row = content.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).OrderBy(c => c.Rect().WorldRect.Y).First();
        var cells = row.GetChild(0);
        string Cell(int i) => cells.GetChild(i).GetComponent<Platform.UI.Visuals.Label>()!.Text;
        return (Cell(0), Cell(1), Cell(2));
    }
}
