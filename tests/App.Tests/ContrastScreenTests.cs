using System.Globalization;
using App.Shell;
using App.Tests.Support;
using Platform.Engine.Scenes;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;
using Server.Agents.Database;

namespace App.Tests;

/// <summary>
/// Every text on every screen against what it is drawn on, read from the UI tree: each shown label's colours (its
/// own and those of its colour tags) against the fills behind it, 4.5:1, or 3:1 from 24 units up.
/// </summary>
public sealed class ContrastScreenTests : IAsyncLifetime
{
    private ServerRig server = null!;

    public async Task InitializeAsync() => server = await ServerRig.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The labels under the contrast rule in the scene as it is now, each as "screen: text ratio".</summary>
    private static List<string> Unreadable(AppRig rig, string state, List<string> seen)
    {
        rig.App.Step();
        var found = new List<string>();
        foreach (var (root, _, _) in Platform.UI.Hosting.UiSystem.Canvases(rig.Scene))
        {
            Walk(root);
        }

        return found;

        void Walk(SceneObject node)
        {
            if (!node.ActiveInHierarchy)
            {
                return;
            }

            if (node.GetComponent<Label>() is { TextLayout: { PlainText.Length: > 0 } layout } label && node.GetComponent<RectTransform>() is { LayoutFrame: >= 0 })
            {
                var behind = rig.App.Ui.BackgroundBehind(rig.Scene, node);
                var size = label.FontSize * node.GetComponent<RectTransform>()!.WorldScale.Y;
                foreach (var run in layout.Runs)
                {
                    var ratio = Contrast.Ratio(run.Color, behind);
                    var text = layout.PlainText.Substring(run.Start, run.Length);
                    if (text.Trim().Length == 0)
                    {
                        continue;
                    }

                    seen.Add(text);
                    if (ratio < Contrast.Required(size))
                    {
                        found.Add($"{state}: \"{text}\" {run.Color} on {behind} = {ratio.ToString("0.00", CultureInfo.InvariantCulture)}");
                    }
                }
            }
            foreach (var child in node.Children)
            {
                Walk(child);
            }
        }
    }

    [Fact]
    public void EveryTextOnEveryScreenMeetsTheContrastRule()
    {
        var failures = new List<string>();
        var seen = new List<string>();
        using var rig = new AppRig(server.Port, configure: o => o.DemoNote = "账号 boss01（一级代理）\n密码：demo");
        rig.App.Step();
        failures.AddRange(Unreadable(rig, "login, connecting", seen));
        rig.Ready();
        failures.AddRange(Unreadable(rig, "login", seen));
        rig.SignIn("boss01");
        rig.Until(() => rig.Text("lobby", "page/content/data/online").Length > 0, "the operating figures");
        failures.AddRange(Unreadable(rig, "lobby", seen));

        foreach (var (control, screen) in new[] { ("adddaili", "addagent"), ("password", "password"), ("fagonggao", "fagonggao"), ("fanxian", "fanxianguanli"), ("ticheng", "tichengguanli"), ("rule", "rule") })
        {
            rig.Click("lobby", "page/content/functions/grid/" + control);
            rig.Run(0.5);
            failures.AddRange(Unreadable(rig, screen, seen));
            rig.App.Key(Platform.Graphics.KeyCodes.Escape);
            rig.Run(0.2);
        }

        rig.Click("lobby", "page/content/functions/grid/records");
        rig.Run(0.5);
        foreach (var tab in new[] { 1, 2, 5 })
        {
            rig.Click("records", "btn/" + tab);
            rig.Run(0.5);
            failures.AddRange(Unreadable(rig, "records tab " + tab, seen));
        }
        rig.Click("records", "list5/info/shaixuan");
        rig.Run(0.1);
        failures.AddRange(Unreadable(rig, "shaixuan", seen));
        rig.Click("shaixuan", "panel/end");
        rig.Run(0.1);
        failures.AddRange(Unreadable(rig, "picker", seen));
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.Run(0.2);

        rig.TypeInto("lobby", "page/content/search/row/input", (AgentStore.FirstPlayerId + 9).ToString(CultureInfo.InvariantCulture));
        rig.Click("lobby", "page/content/search/row/find");
        rig.Until(() => rig.Screen("findplayer") is not null, "the player card");
        rig.Run(0.3);
        failures.AddRange(Unreadable(rig, "findplayer", seen));
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        rig.Run(0.2);
        rig.TypeInto("lobby", "page/content/search/row/input", "agent02");
        rig.Click("lobby", "page/content/search/row/find");
        rig.Until(() => rig.Screen("findadmin") is not null, "the sub-agent card");
        rig.Run(0.3);
        failures.AddRange(Unreadable(rig, "findadmin", seen));
        rig.Click("findadmin", "page/content/adminmenu/reset");
        rig.Run(0.1);
        failures.AddRange(Unreadable(rig, "confirm", seen));
        rig.App.Key(Platform.Graphics.KeyCodes.Escape);
        Creat.Hint("房卡+10");
        failures.AddRange(Unreadable(rig, "hint", seen));

        Assert.Empty(failures);
        // the walk reached the texts it is meant to check: figures in tag colours, placeholders, captions
        Assert.Contains("请输入代理账号", seen);
        Assert.Contains("演示服务器", seen);
        Assert.Contains("尚可返现", seen);
        Assert.Contains("记住密码", seen);
    }
}
