using App.Shell;
using App.Tests.Support;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>Every screen by the keyboard: where Tab goes, what Enter, Escape and Space do.</summary>
public sealed class KeyboardScreenTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The Tab order of the front window, as paths below the screen named <paramref name="screen"/>.</summary>
    internal static List<string> Order(AppRig rig, string screen)
    {
        var root = rig.Screen(screen)!;
        return rig.App.Ui.TabOrder(rig.Scene).Select(control => PathOf(control.SceneObject, root)).ToList();
    }

    internal static string PathOf(SceneObject node, SceneObject root)
    {
        var names = new List<string>();
        for (var at = node; at is not null && !ReferenceEquals(at, root); at = at.Parent)
        {
            names.Insert(0, at.Name);
        }

        return string.Join("/", names);
    }

    internal static string? Focused(AppRig rig, string screen) =>
        rig.App.Ui.FocusedControl is { } control && rig.Screen(screen) is { } root ? PathOf(control.SceneObject, root) : null;

    internal static void Press(AppRig rig, int key, KeyModifiers modifiers = KeyModifiers.None)
    {
        rig.App.Key(key, modifiers);
        rig.App.Step();
    }

    internal static void Tabs(AppRig rig, int count, bool back = false)
    {
        for (var i = 0; i < count; i++)
        {
            rig.App.Key(KeyCodes.Tab, back ? KeyModifiers.Shift : KeyModifiers.None);
        }

        rig.App.Step();
    }

    private static readonly string[] Functions =
    [
        "page/content/functions/grid/adddaili", "page/content/functions/grid/records", "page/content/functions/grid/fanxian",
        "page/content/functions/grid/ticheng", "page/content/functions/grid/fagonggao", "page/content/functions/grid/password",
        "page/content/functions/grid/rule", "page/content/functions/grid/signout",
    ];

    // The Tab order of each window, top to bottom and left to right, and where the focus is when it opens.
    [Fact]
    public void TabVisitsEveryControlOfTheFrontWindowInReadingOrder()
    {
        using var rig = new AppRig(server.Port).Ready();
        Assert.Equal(["header/close", "page/content/form/account", "page/content/form/password", "page/content/form/password/reveal", "page/content/form/remember", "page/content/form/logbtn"], Order(rig, "login"));
        Assert.Equal("page/content/form/account", Focused(rig, "login"));
        rig.SignIn("boss01");
        Assert.Equal(["header/close", "page/content/search/row/input", "page/content/search/row/find", .. Functions], Order(rig, "lobby"));
        Assert.Equal("page/content/search/row/input", Focused(rig, "lobby"));

        var windows = new (string Control, string Screen, string[] Order)[]
        {
            ("adddaili", "addagent", ["header/close", "form/account", "form/inviter", "form/add"]),
            ("password", "password", ["header/close", "form/opwd", "form/opwd/reveal", "form/pwd", "form/pwd/reveal", "form/pwd2", "form/pwd2/reveal", "form/change"]),
            ("fagonggao", "fagonggao", ["header/close", "form/gonggao", "form/submit"]),
            ("rule", "rule", ["header/close"]),
        };
        foreach (var (control, screen, order) in windows)
        {
            rig.Click("lobby", "page/content/functions/grid/" + control);
            rig.Run(0.2);
            Assert.Equal(order, Order(rig, screen));
            Assert.Equal(order.Length > 1 ? order[1] : null, Focused(rig, screen));
            Press(rig, KeyCodes.Escape);
            rig.Run(0.2);
            Assert.NotNull(rig.Screen("lobby"));
        }

        // the quit question takes the keys while it shows, its yes focused; Escape answers no and the lobby gets them back
        rig.Click("lobby", "header/close");
        rig.Run(0.1);
        Assert.Equal(["card/answers/no", "card/answers/yes"], Order(rig, "confirm"));
        Assert.Equal("card/answers/yes", Focused(rig, "confirm"));
        Press(rig, KeyCodes.Escape);
        Assert.Null(rig.Screen("confirm"));
        Assert.Equal("header/close", Focused(rig, "lobby"));

        rig.TypeInto("lobby", "page/content/search/row/input", "agent02");
        Press(rig, KeyCodes.Return);
        rig.Until(() => rig.Screen("findadmin") is not null, "the sub-agent card");
        rig.Run(0.1);
        Assert.Equal(["header/close", "page/content/info/account/copy", "page/content/transfer/fields/cards", "page/content/transfer/fields/price", "page/content/transfer/send", "page/content/kou/kounum", "page/content/kou/kounumbtn",
            "page/content/fan/fannum", "page/content/fan/fannumbtn", "page/content/adminmenu/reset"], Order(rig, "findadmin"));
        Assert.Equal("page/content/transfer/fields/cards", Focused(rig, "findadmin"));
    }

    [Fact]
    public void FromTheLoginToASaleByKeysAlone()
    {
        var id = (AgentStore.FirstPlayerId + 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var rig = new AppRig(server.Port).Ready();
        var before = server.Host.Store.FindPlayer(AgentStore.FirstPlayerId + 3)!.Cards;
        rig.App.Type("agent02");
        Tabs(rig, 1);
        rig.App.Type(ServerRig.Password);
        Press(rig, KeyCodes.Return);
        rig.Until(() => rig.Screen("lobby") is not null, "the lobby");
        rig.Run(0.1);
        rig.App.Type(id);
        Press(rig, KeyCodes.Return);
        rig.Until(() => rig.Screen("findplayer") is not null, "the player card");
        rig.Run(0.1);
        Assert.Equal("page/content/sell/num", Focused(rig, "findplayer"));
        rig.App.Type("7");
        Press(rig, KeyCodes.Return);
        rig.Until(() => server.Host.Store.FindPlayer(AgentStore.FirstPlayerId + 3)!.Cards == before + 7, "the sale");
        rig.Until(() => rig.Text("findplayer", "page/content/profile/about/left") == (before + 7) + "张房卡", "the new balance");

        // Escape closes the card to a fresh lobby, whose search field has the focus again
        Press(rig, KeyCodes.Escape);
        rig.Run(0.1);
        Assert.Null(rig.Screen("findplayer"));
        Assert.Equal("page/content/search/row/input", Focused(rig, "lobby"));
    }

    // Space presses the focused control: Tab from the search field to a function opens its screen.
    [Theory]
    [InlineData(3, "records")]
    [InlineData(7, "rule")]
    public void SpaceOnAFunctionOpensItsScreen(int tabs, string screen)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        Tabs(rig, tabs);
        Assert.True(rig.App.Ui.FocusRingShown);
        Press(rig, KeyCodes.Space);
        rig.Run(0.2);
        Assert.NotNull(rig.Screen(screen));
        Assert.Null(rig.Screen("lobby"));
    }

    [Fact]
    public void TheNoticeBreaksLinesOnEnterAndIsPublishedWithCtrlEnter()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        rig.Click("lobby", "page/content/functions/grid/fagonggao");
        rig.Run(0.1);
        rig.App.Key(KeyCodes.A, KeyModifiers.Control);
        rig.App.Type("第一行");
        Press(rig, KeyCodes.Return);
        rig.App.Type("第二行");
        Assert.Equal("第一行\n第二行", rig.Find("fagonggao", "form/gonggao").GetComponent<InputField>()!.Text);
        Press(rig, KeyCodes.Return, KeyModifiers.Control);
        rig.Until(() => rig.Screen("lobby") is not null, "the published notice");
        Assert.Equal("第一行\n第二行", rig.Home.ADMINNOTICE);
    }
}
