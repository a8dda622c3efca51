using App.Screens;
using App.Shell;
using App.Tests.Support;
using Platform.UI.Controls;

namespace App.Tests;

public sealed class LobbyTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs; the null-forgiving
    /// start value is not seen by a test.
    /// </summary>
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData("boss01", "一级代理", true, true, "(请输入代理账号或玩家ID)")]
    [InlineData("agent02", "二级代理", false, true, "(请输入代理账号或玩家ID)")]
    [InlineData("agent03", "三级代理", false, false, "(请输入玩家ID)")]
    public void EachTypeSeesItsOwnLobby(string account, string kind, bool figures, bool addAgent, string prompt)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn(account);
        Assert.Equal(account, rig.Text("lobby", "page/content/me/line/account"));
        Assert.Equal(kind, rig.Text("lobby", "page/content/me/line/type"));
        Assert.Equal($"<color=green>{rig.Home.ADMINLEFTCARDS}</color>", rig.Text("lobby", "page/content/me/figures/left/value"));
        Assert.Equal(rig.Home.ADMINSELLCARDS.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Text("lobby", "page/content/me/figures/sold/value"));
        Assert.Equal(figures, rig.Shown("lobby", "page/content/data"));
        Assert.Equal(prompt, rig.Text("lobby", "page/content/search/tip"));
        var screens = rig.Screen("lobby")!.GetComponent<lobby>()!;
        Assert.Equal(addAgent && Core.windows.ContainsKey("addagent"), screens.adddaili!.ActiveSelf);
        if (figures)
        {
            rig.Until(() => rig.Text("lobby", "page/content/data/online").StartsWith("在线: ", StringComparison.Ordinal), "the operating figures");
            Assert.StartsWith("房间: ", rig.Text("lobby", "page/content/data/rooms"), StringComparison.Ordinal);
            Assert.StartsWith("注册: ", rig.Text("lobby", "page/content/data/registered"), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheOperatingFiguresAreAskedAtStartAndEveryTenSeconds()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        int Sent() => rig.Doubles.Log.Infos.Count(line => line.Contains("已经发送 GetRunData 请求", StringComparison.Ordinal));
        var first = Sent();
        Assert.Equal(1, first);
        // The running totals are 9.9, 10.1 and 20.1 seconds, giving 1, 2 and 3 requests. Staying
        // 0.1 seconds off each boundary keeps the result from hanging on a single frame.
        rig.Run(9.9, 0.05);
        Assert.Equal(1, Sent());
        rig.Run(0.2, 0.05);
        Assert.Equal(2, Sent());
        rig.Run(10, 0.05);
        Assert.Equal(3, Sent());
    }

    [Theory]
    [InlineData(46, false)]
    [InlineData(47, true)]
    public async Task TheNoticeIsCutAfterFortySixUnits(int length, bool cut)
    {
        // Cycles through ten consecutive characters from '甲', each one UTF-16 unit, so the length
        // is exact and the cut at 46 cannot split a surrogate pair.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('甲' + i % 10)));
        // The notice must be stored before the sign-in, because the lobby's label is read straight
        // afterwards with no wait.
        await server.Host.Store.SetNoticeAsync(text);
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        // 46 units stay whole; 47 become the first 46 plus three dots, which is longer than the
        // text it shortens.
        Assert.Equal(cut ? text[..46] + "..." : text, rig.Text("lobby", "page/content/noticecard/notice"));
        Assert.Equal(cut, rig.Shown("lobby", "page/content/noticecard/notice/detail"));
        if (!cut)
        {
            return;
        }

        rig.Click("lobby", "page/content/noticecard/notice/detail");
        Assert.Equal(text, rig.Text("Notice", "body/text"));
        Assert.NotNull(rig.Screen("lobby"));
        // Escape must take away the Notice screen alone and leave the lobby under it.
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Step();
        Assert.Null(rig.Screen("Notice"));
        Assert.NotNull(rig.Screen("lobby"));
    }

    // Player IDs start with a digit and must parse as a 32-bit integer; accounts are for types 1 and 2 only.
    [Theory]
    [InlineData("12345", "(玩家)", "(玩家)")]
    [InlineData("0012", "(玩家)", "(玩家)")]
    [InlineData("2147483647", "(玩家)", "(玩家)")]
    [InlineData("2147483648", "(输入错误)", "(输入错误)")]
    [InlineData("12a", "(输入错误)", "(输入错误)")]
    [InlineData("a12", "(代理)", "(输入错误)")]
    public void TheSearchTextIsClassifiedAsItIsTyped(string text, string typeOneAndTwo, string typeThree)
    {
        foreach (var (account, expected) in new[] { ("boss01", typeOneAndTwo), ("agent02", typeOneAndTwo), ("agent03", typeThree) })
        {
            using var rig = new AppRig(server.Port).Ready().SignIn(account);
            rig.TypeInto("lobby", "page/content/search/row/input", text);
            Assert.Equal(expected, rig.Text("lobby", "page/content/search/tip"));
        }
    }

    [Fact]
    public void AWronglyTypedTextIsClearedByTheSearchControl()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent03");
        rig.TypeInto("lobby", "page/content/search/row/input", "a12");
        rig.Click("lobby", "page/content/search/row/find");
        Assert.Equal("", rig.Find("lobby", "page/content/search/row/input").GetComponent<InputField>()!.Text);
        Assert.Equal("(请输入玩家ID)", rig.Text("lobby", "page/content/search/tip"));
        Assert.DoesNotContain(rig.Doubles.Log.Infos, line => line.Contains("已经发送 Search", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("boss01", "999999", "SearchUser")]
    [InlineData("boss01", "nobody", "SearchAdmin")]
    [InlineData("agent02", "agent03x", "SearchAdmin")]
    public void ARefusedLookupShowsTheServersReasonAndKeepsTheText(string account, string text, string command)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn(account);
        rig.TypeInto("lobby", "page/content/search/row/input", text);
        rig.App.Key(Platform.Graphics.KeyCodes.Return);
        rig.Until(() => SignInFlowTests.HintText(rig) is { Length: > 0 }, "the refusal");
        Assert.Contains(rig.Doubles.Log.Infos, line => line.Contains($"已经发送 {command} 请求", StringComparison.Ordinal));
        Assert.NotNull(rig.Screen("lobby"));
        Assert.Equal(text, rig.Find("lobby", "page/content/search/row/input").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void TheQuitQuestionAnsweredNoLeavesEverythingAndYesQuits()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        rig.Click("lobby", "header/close");
        Assert.Equal("确定要退出吗？", rig.Text("confirm", "card/txt"));
        rig.Click("confirm", "card/answers/no");
        rig.App.Step();
        Assert.Null(rig.Screen("confirm"));
        Assert.False(rig.App.Loop.IsQuitting);
        Assert.True(rig.Home.ISLOGED);

        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        Assert.NotNull(rig.Screen("confirm"));
        rig.Click("confirm", "card/answers/yes");
        Assert.True(rig.App.Loop.IsStopped || rig.App.Loop.IsQuitting);
        Assert.Equal("退出", rig.Home.NEXTACTION);
        Assert.False(rig.Home.ISCONNECTED);
    }

    [Fact]
    public async Task TheRulesShowTheExplanationsWithCaretsAsLineBreaks()
    {
        // The explanations are start options, so a second server replaces the first. DisposeAsync
        // still runs on the stopped one afterwards, so ServerRig must bear both calls.
        await server.StopAsync();
        await using var rules = await ServerRig.StartAsync(a =>
        {
            a.BuyExplain = "a^b^^c";
            a.SellExplain = "";
            a.ShareExplain = "分成^说明";
            a.BackExplain = "返现";
        });
        using var rig = new AppRig(rules.Port).Ready().SignIn("agent02");
        rig.Click("lobby", "page/content/functions/grid/rule");
        // This screen takes the lobby's place, unlike the notice, and closing it brings the lobby
        // back.
        Assert.Null(rig.Screen("lobby"));
        // Each caret becomes one line break, so the double caret leaves a blank line; an empty
        // explanation stays an empty text.
        Assert.Equal("a\nb\n\nc", rig.Text("rule", "page/content/section0/text"));
        Assert.Equal("", rig.Text("rule", "page/content/section1/text"));
        Assert.Equal("分成\n说明", rig.Text("rule", "page/content/section2/text"));
        Assert.Equal("返现", rig.Text("rule", "page/content/section3/text"));
        rig.Click("rule", "header/close");
        rig.App.Step();
        Assert.Null(rig.Screen("rule"));
        Assert.NotNull(rig.Screen("lobby"));
    }
}
