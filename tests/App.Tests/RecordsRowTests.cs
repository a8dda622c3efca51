using System.Globalization;
using System.Numerics;
using App.Screens;
using App.Shell;
using App.Tests.Support;
using Center.Agent;
using Platform.Engine.Input;
using Platform.UI.Building;
using Platform.UI.Controls;
using Server.Agents;
using Tests.Shared;
using static App.Tests.RecordsTests;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>Rows of the records window: the cards they open, how an answer is drawn, long pages and the reviewed pictures.</summary>
public sealed class RecordsRowTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync(clock: new FixedClock(FixedClock.AppNow));

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Adds a player and moves 7 cards to him from boss01, which gives boss01 a row of kind 2. The
    /// time is a yyMMddHHmmss number: 240305120000 is 5 March 2024, 12:00. It has to lie before the
    /// fixed clock's 14:07 to fall within the period the window asks for.
    /// </summary>
    private async Task<long> SoldTo(string nickname, long at)
    {
        var store = server.Host.Store;
        var player = (await store.AddPlayerAsync(null, nickname, null, null, 1, 240201000000)).Value!;
        Assert.True((await store.TransferToPlayerAsync(store.FindAgent("boss01")!.Id, player.Id, 7, at)).Ok);
        return player.Id;
    }

    private static void ClickRow(AppRig rig, int kind, int line, string screen)
    {
        // The line must be among the rows in view, because the click goes to the row's place on
        // the screen.
        var row = List(rig, kind).RowOf(line)!;
        rig.App.Click(row.Rect().WorldRect.Center);
        // The card opens only once the lookup has been answered, so its coming is polled for; the
        // two frames after it let the new screen settle before it is read.
        rig.Until(() => rig.Screen(screen) is not null, "the card " + screen);
        rig.App.Step();
        rig.App.Step();
    }

    [Fact]
    public async Task APlayerRowShowsTheDecodedNicknameAndOpensHisCardAboveTheRecordsWhichItClosesBackTo()
    {
        var id = await SoldTo("小+王 😀%", 240305120000);
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        Tab(rig, 2);
        var top = Rows(rig, 2)[0];
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), top.Name);
        Assert.Equal(["03-05 12:00", $"[{id}]小+王 😀%", "7"], top.Cells);

        ClickRow(rig, 2, 0, "findplayer");
        Assert.Equal("ID: " + id, rig.Text("findplayer", "page/content/profile/about/idline/id"));
        Assert.NotNull(rig.Screen("records"));
        Assert.Null(rig.Screen("lobby"));
        Assert.Same(rig.Screen("records")!.Parent, rig.Screen("findplayer")!.Parent);
        Assert.True(rig.Screen("findplayer")!.SiblingIndex > rig.Screen("records")!.SiblingIndex);

        rig.Click("findplayer", "header/close");
        rig.App.Step();
        Assert.Null(rig.Screen("findplayer"));
        Assert.NotNull(rig.Screen("records"));
        Assert.Null(rig.Screen("lobby"));
        Assert.True(rig.Shown("records", "list2"));

        rig.Click("records", "header/close");
        rig.App.Step();
        Assert.Null(rig.Screen("records"));
        Assert.NotNull(rig.Screen("lobby"));
    }

    [Fact]
    public void ASubAgentRowOpensHisCardAboveTheRecordsWhichItClosesBackTo()
    {
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        Tab(rig, 5);
        var line = Rows(rig, 5).FindIndex(r => r.Name == "agent04");
        Assert.True(line >= 0);
        ClickRow(rig, 5, line, "findadmin");
        Assert.Equal("agent04", rig.Text("findadmin", "page/content/info/account/value0"));
        Assert.NotNull(rig.Screen("records"));
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Step();
        Assert.Null(rig.Screen("findadmin"));
        Assert.NotNull(rig.Screen("records"));
        Assert.Null(rig.Screen("lobby"));
    }

    [Fact]
    public void ATakeBackRowAsksForTheSuperiorAndTheRefusalIsHintedWithNoCard()
    {
        using var rig = SignedIn(server, "agent03");
        Open(rig);
        Tab(rig, 3);
        Assert.Equal("agent02", Rows(rig, 3)[0].Name);
        Assert.Equal(["02-16 14:07", "agent02", "100"], Rows(rig, 3)[0].Cells);
        // ClickRow would not do here: it waits for a card, and this lookup is refused.
        rig.App.Click(List(rig, 3).RowOf(0)!.Rect().WorldRect.Center);
        rig.Until(() => SignInFlowTests.HintText(rig) is { Length: > 0 }, "the refusal of the lookup");
        Assert.Contains(rig.Doubles.Log.Infos, line => line.Contains("已经发送 SearchAdmin 请求", StringComparison.Ordinal));
        // Gives a card that opened wrongly after the hint time to appear.
        rig.Run(0.2);
        Assert.Null(rig.Screen("findadmin"));
        Assert.NotNull(rig.Screen("records"));
    }

    [Fact]
    public void AnAnswerIsDrawnAsThePanelsOwnKind()
    {
        using var rig = SignedIn(server, "agent03");
        Open(rig);
        Tab(rig, 3);
        // Built by hand and passed to the panel by message, without the server. Its type says 2
        // but it goes to list 3, so the panel must go by its own kind: the account stays
        // percent-encoded and names the row, where kind 2 would decode it and use the id.
        var answer = new AdminRecords { success = true, start = 240301000000, end = 240305235959, type = 2, page = 1, tpage = 1, total = 12 };
        answer.times.AddRange([240304101500, 240303090000]);
        answer.ids.AddRange([100001, 100002]);
        answer.accounts.AddRange(["%E5%BC%A0%E4%B8%89", "agent02"]);
        answer.nums.AddRange([5, 7]);
        rig.Find("records", "list3").SendMessage("ResultList", answer);
        rig.App.Step();
        Assert.Equal("[2024-03-01~2024-03-05]:累计12", Info(rig, 3));
        Assert.Equal(["%E5%BC%A0%E4%B8%89:03-04 10:15|%E5%BC%A0%E4%B8%89|5", "agent02:03-03 09:00|agent02|7"], Flat(Rows(rig, 3)));

        // Kind 1 draws the time and the figure only, whatever the answer's lists hold; lists cut short leave cells empty.
        Tab(rig, 1);
        // Leaves one figure for two times, so the second row has a time and an empty cell. The tab
        // was chosen first because its own answer would otherwise overwrite this one.
        answer.nums.RemoveAt(1);
        rig.Find("records", "list1").SendMessage("ResultList", answer);
        rig.App.Step();
        // Cuts off everything before the first colon, so the row names are not compared.
        Assert.Equal([":03-04 10:15|5", ":03-03 09:00|"], Flat(Rows(rig, 1)).Select(r => r[r.IndexOf(':')..]));
    }

    [Fact]
    public async Task AThousandLinePageScrollsWithOnlyTheRowsInViewMade()
    {
        // The page size is a start option, so the server is replaced. The new one goes into the
        // field, which leaves its disposal to DisposeAsync.
        await server.DisposeAsync();
        server = await ServerRig.StartAsync(a => a.PageSize = 1000, new FixedClock(FixedClock.AppNow));
        var store = server.Host.Store;
        var boss = store.FindAgent("boss01")!.Id;
        var player = (await store.AddPlayerAsync(null, "长列表", null, null, 1, 240201000000)).Value!.Id;
        var from = new DateTime(2024, 3, 4, 0, 0, 0);
        // 1200 sales 30 seconds apart run from midnight to 09:59:30 on 4 March, each with its own
        // time, with figures cycling from 1 to 9. ToList starts them all before they are awaited
        // together.
        var sales = Enumerable.Range(0, 1200).Select(i => store.TransferToPlayerAsync(boss, player, 1 + i % 9, DateNumber.From(from.AddSeconds(i * 30)))).ToList();
        Assert.All(await Task.WhenAll(sales), s => Assert.True(s.Ok));

        using var rig = SignedIn(server, "boss01");
        Open(rig);
        Tab(rig, 2);
        var first = DateNumber.StartOfDay(store.FindAgent("boss01")!.Created);
        var books = store.ReadRecords(boss, 2, first, AppNow, 1, 1000);
        Assert.Equal(1000, books.Times.Length);
        Assert.Equal("1/2", PageText(rig, 2));
        var list = List(rig, 2);
        Assert.Equal(1000, list.Count);
        var content = list.SceneObject.GetComponent<ScrollView>()!.Content!;
        // The content is as tall as all 1000 lines though few rows exist, so the scroll range
        // covers the whole page.
        Assert.Equal(1000 * RecordsTemplate.RowHeight, content.Height);
        var made = content.SceneObject.Children.Count;
        // The count depends on the height of the view and not on the page; it is kept to show that
        // scrolling and paging make no further rows.
        Assert.InRange(made, 8, 12);

        // Drag the list a little, then wheel it to its end: the same few rows show the lines in view.
        var view = list.SceneObject.Rect().WorldRect;
        var at = view.Center;
        // Taken before any scrolling, so that a later check can tell rows laid out since from rows
        // left stale.
        var frame = rig.Scene.Time.FrameCount;
        rig.App.Input(InputRecord.PointerDown(at));
        rig.App.Input(InputRecord.PointerMove(at - new Vector2(0, 100)));
        rig.App.Input(InputRecord.PointerMove(at - new Vector2(0, 200)));
        rig.App.Input(InputRecord.PointerUp(at - new Vector2(0, 200)));
        // Lets any movement after the release come to rest. The drag must not count as a click on
        // a row, hence no card and no lookup.
        rig.Run(2);
        Assert.Null(rig.Screen("findplayer"));
        Assert.DoesNotContain(rig.Doubles.Log.Infos, line => line.Contains("已经发送 SearchUser", StringComparison.Ordinal));
        Assert.True(list.FirstShown > 0);
        AssertRowsMatch(rig, list, books);
        // Far more than the content's height, so the list has to stop at its end: the last line
        // shown is index 999.
        rig.App.Input(InputRecord.Wheel(at, new Vector2(0, -100_000)));
        rig.App.Step();
        Assert.Equal(999, list.FirstShown + list.ShownCount - 1);
        AssertRowsMatch(rig, list, books);
        Assert.Equal(made, content.SceneObject.Children.Count);
        Assert.All(content.SceneObject.Children.Where(r => r.ActiveSelf), r => Assert.True(r.Rect().LayoutFrame > frame));
        Assert.All(content.SceneObject.Children.Where(r => r.ActiveSelf), r => Assert.True(r.Rect().WorldRect.Bottom > view.Y && r.Rect().WorldRect.Y < view.Bottom));

        // The next page fills the same rows from its top.
        Answered(rig, () => rig.Click("records", "list2/pager/next"), "page 2");
        Assert.Equal("2/2", PageText(rig, 2));
        // The list stood at the end of page 1, so a new page must also put the scroll position
        // back.
        Assert.Equal(0, list.FirstShown);
        AssertRowsMatch(rig, list, store.ReadRecords(boss, 2, first, AppNow, 2, 1000));
        Assert.Equal(made, content.SceneObject.Children.Count);
    }

    /// <summary>
    /// Compares the id, time and figure of the rows in view with the same lines of the expected
    /// page, starting at FirstShown. The caller must pass the page now on display, or the indexes
    /// point at other records.
    /// </summary>
    private static void AssertRowsMatch(AppRig rig, VirtualList list, RecordsPage books)
    {
        var rows = Rows(rig, 2);
        Assert.Equal(list.ShownCount, rows.Count);
        var expected = Enumerable.Range(list.FirstShown, rows.Count).Select(i => books.Ids[i].ToString(CultureInfo.InvariantCulture) + ":" + RecordA.ParseTime(books.Times[i]) + "|" + books.Nums[i]);
        Assert.Equal(expected, rows.Select(r => r.Name + ":" + r.Cells[0] + "|" + r.Cells[2]));
    }

    [Theory]
    [MemberData(nameof(EveryKind), MemberType = typeof(RecordsTests))]
    public void EachKindLooksAsReviewed(string account, int kind)
    {
        using var rig = OnTab(server, account, kind);
        rig.App.Step();
        // The name carries account and kind, so each theory row has its own stored picture.
        Golden.Match(rig.Shot($"records-{account}-{kind}"), $"records-{account}-{kind}");
    }

    [Fact]
    public void TheFilterAndItsPickerLookAsReviewed()
    {
        using var rig = SignedIn(server, "boss01");
        Open(rig);
        rig.Click("records", "list1/info/shaixuan");
        rig.App.Step();
        rig.App.Step();
        Golden.Match(rig.Shot("shaixuan"), "shaixuan");
        // Opens the picker on the end date, giving a second picture of the same screen.
        rig.Click("shaixuan", "panel/end");
        rig.App.Step();
        Golden.Match(rig.Shot("shaixuan-picker"), "shaixuan-picker");
    }
}
