using App.Shell;
using App.Tests.Support;
using Platform.Engine.Scenes;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;
using Tests.Shared;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>Reviewed pictures of the screens, and the layout at window sizes a desktop user may choose.</summary>
public sealed class ScreenLookTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void LoginScreenWhileConnectingAndWhenReady()
    {
        using var rig = new AppRig(server.Port, configure: o => o.DemoNote = ServerRig.DemoNote);
        rig.App.Step();
        Golden.Match(rig.Shot("login-connecting"), "login-connecting");
        rig.Ready();
        rig.App.Step();
        Golden.Match(rig.Shot("login-ready"), "login-ready");
    }

    [Theory]
    [InlineData("boss01")]
    [InlineData("agent02")]
    [InlineData("agent03")]
    public void LobbyOfEachType(string account)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn(account);
        // The operating figures arrive from the server after the lobby opens, and the test waits
        // for them for boss01 alone. Without the wait the picture would depend on how fast the
        // answer came.
        if (account == "boss01")
        {
            rig.Until(() => rig.Text("lobby", "page/content/data/online").Length > 0, "the operating figures");
        }

        rig.App.Step();
        Golden.Match(rig.Shot("lobby-" + account), "lobby-" + account);
    }

    [Theory]
    [InlineData("boss01", "findplayer")]
    [InlineData("agent02", "findplayer")]
    [InlineData("agent03", "findplayer")]
    [InlineData("boss01", "findadmin")]
    [InlineData("agent02", "findadmin")]
    public void CardsOfEachType(string account, string screen)
    {
        using var rig = new AppRig(server.Port, configure: o => o.RealDownloads = true).Ready().SignIn(account);
        var lookup = screen == "findplayer" ? (Server.Agents.Database.AgentStore.FirstPlayerId + 9).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : account == "boss01" ? "agent02" : "agent03";
        rig.LookUp(lookup, screen);
        if (screen == "findplayer")
        {
            rig.Until(() => rig.Find(screen, "page/content/profile/avatar/picture").GetComponent<Image>()!.Sprite is not null, "the avatar");
        }

        rig.Run(0.5);
        Golden.Match(rig.Shot($"{screen}-{account}"), $"{screen}-{account}");
    }

    [Theory]
    [InlineData("adddaili", "addagent")]
    [InlineData("password", "password")]
    [InlineData("fagonggao", "fagonggao")]
    [InlineData("fanxian", "fanxianguanli")]
    [InlineData("ticheng", "tichengguanli")]
    public void AgentWindows(string control, string screen)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        // The control's name and the screen it opens can differ, as with adddaili and addagent,
        // which is why the theory passes both.
        rig.Click("lobby", "page/content/functions/grid/" + control);
        rig.Until(() => rig.Screen(screen) is not null, screen);
        // These two windows show a standing that is filled in after opening, so an empty t2 means
        // the answer is still on its way.
        if (screen is "fanxianguanli" or "tichengguanli")
        {
            rig.Until(() => rig.Text(screen, "standing/t2").Length > 0, "the standing");
        }

        rig.Run(0.5);
        Golden.Match(rig.Shot(screen), screen);
    }

    [Fact]
    public void RulesHintAndConfirmation()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("agent02");
        rig.Click("lobby", "page/content/functions/grid/rule");
        rig.App.Step();
        Golden.Match(rig.Shot("rule"), "rule");
        rig.Click("rule", "header/close");
        rig.App.Step();
        Creat.Hint("房卡+10");
        rig.App.Step();
        Golden.Match(rig.Shot("hint"), "hint");
        // This press takes the hint off the lobby before the close button is used, which keeps it
        // out of the confirmation picture.
        rig.App.Click(new System.Numerics.Vector2(270, 900));
        rig.Click("lobby", "header/close");
        rig.App.Step();
        Golden.Match(rig.Shot("confirm"), "confirm");
    }

    [Fact]
    public void TheFocusRingATooltipAndTheQuestionsBeforeIrreversibleOperations()
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        rig.Until(() => rig.Text("lobby", "page/content/data/online").Length > 0, "the operating figures");
        rig.App.Key(Platform.Graphics.KeyCodes.Tab);
        rig.App.Key(Platform.Graphics.KeyCodes.Tab);
        rig.App.Step();
        Golden.Match(rig.Shot("focus-ring"), "focus-ring");

        var signout = rig.Find("lobby", "page/content/functions/grid/signout");
        rig.App.Input(Platform.Engine.Input.InputRecord.PointerMove(signout.Rect().WorldRect.Center));
        rig.Run(rig.App.Ui.Theme.Sizes.TooltipDelaySeconds + 0.1);
        Assert.NotNull(rig.App.Ui.ShownTooltip);
        Golden.Match(rig.Shot("tooltip"), "tooltip");

        rig.LookUp("100001", "findplayer");
        rig.TypeInto("findplayer", "page/content/sell/num", "5000");
        rig.App.Key(Platform.Graphics.KeyCodes.Return);
        rig.Run(0.2);
        Assert.Equal("确定给玩家 100001 充卡 5000 张吗？", rig.Text("confirm", "card/txt"));
        Golden.Match(rig.Shot("confirm-sale"), "confirm-sale");
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.Click("findplayer", "header/close");
        rig.Run(0.1);

        rig.LookUp("agent02", "findadmin");
        rig.Click("findadmin", "page/content/adminmenu/reset");
        rig.Run(0.2);
        Golden.Match(rig.Shot("confirm-reset"), "confirm-reset");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(540, 1300)]
    [InlineData(1920, 1080)]
    [InlineData(400, 600)]
    public void AtAnyWindowSizeEveryControlIsInsideTheWindowAndTheScaleFactorIsTheCanvassOwn(int width, int height)
    {
        using var rig = new AppRig(server.Port).Ready().SignIn("boss01");
        rig.App.Resize(width, height);
        rig.App.Step();
        rig.App.Step();
        var canvas = rig.Scene.Find(StartupScene.CanvasName)!.GetComponent<Canvas>()!;
        // The static copy in Core must follow the canvas after a resize; code that reads the copy
        // would otherwise work with the scale of the former window size.
        Assert.Equal(canvas.ScaleFactor, Core.scaleFactor);
        foreach (var screen in new[] { "lobby" })
        {
            AssertInside(rig.Screen(screen)!, width, height);
        }

        rig.Click("lobby", "header/close");
        rig.App.Step();
        AssertInside(rig.Screen("confirm")!, width, height);
        // One landscape size is enough for a stored picture; the other sizes are checked by
        // geometry only.
        if (width == 1280)
        {
            Golden.Match(rig.Shot("confirm-landscape"), "confirm-landscape");
        }
    }

    private static void AssertInside(SceneObject screen, int width, int height)
    {
        foreach (var node in SceneTree.Walk(screen).Where(n => n.ActiveInHierarchy && (n.GetComponent<Selectable>() is not null || n.GetComponent<Label>() is { Text.Length: > 0 })))
        {
            // Content of a scroll view may lie past its viewport; it is reached by scrolling.
            if (SceneTree.Under<ScrollView>(node, view => view.MaxOffset.Y > 0))
            {
                continue;
            }

            var box = node.Rect().PixelRect;
            Assert.True(SceneTree.Inside(box, new Platform.Graphics.RectF(0, 0, width, height)), $"{node.Path} at {box} lies outside the {width} x {height} window");
        }
    }
}
