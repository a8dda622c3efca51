using System.Collections.Concurrent;
using System.Text.Json;
using App.Tests.Support;
using Server.Agents.Database;
using SkiaSharp;
using Tests.Shared;
using Xunit.Abstractions;

namespace App.Tests.Smoke;

/// <summary>
/// The agent signed in twice, as with his phone beside the desk: the app in the real window (README's run command
/// in a private Xvfb display, on its embedded server) and a second client that signs in as the same agent and
/// sells. The window shows the hint of the change and redraws the lobby's balance without being touched.
/// </summary>
public sealed class AppWindowPushTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Fact]
    public void ASaleOnTheAgentsOtherClientRedrawsTheBalanceInTheWindow()
    {
        if (Repository.WindowTools(output) is not var (xvfb, xdotool, import))
        {
            return;
        }
        var root = Repository.Root();
        var folder = Path.Combine(Path.GetTempPath(), "app-push-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var display = XvfbDisplay.Start(xvfb, 700, 200);
        var lines = new BlockingCollection<string>();
        using var app = Repository.StartApp(root, display.Name, folder, lines);
        try
        {
            Wait(lines, "登录成功");
            var window = Repository.FindWindow(xdotool, display.Name, Patience);
            var data = Path.Combine(folder, "data", "agent-desk");
            var password = File.ReadAllText(Path.Combine(data, "demo-password")).Trim();
            Click(xdotool, display.Name, window, 270, 296);
            Tools.Run(xdotool, "type --delay 40 agent02", Patience, display.Name);
            Click(xdotool, display.Name, window, 270, 383);
            Tools.Run(xdotool, $"type --delay 40 {password}", Patience, display.Name);
            Click(xdotool, display.Name, window, 270, 537);
            Wait(lines, "收到服务端 AdminLogin 信息");
            Thread.Sleep(1000);
            var before = Path.Combine(folder, "before.png");
            Tools.Run(import, $"-display {display.Name} -window {window} {before}", Patience);

            using var ports = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "embedded-server.json")));
            using var phone = OtherAgent.SignIn(ports.RootElement.GetProperty("gamePort").GetInt32(), "agent02", password);
            var sold = Assert.IsType<Center.SuccessReason>(phone.Ask((home, back, function) => home.SendCardToUser(AgentStore.FirstPlayerId, 5, back, function)));
            Assert.True(sold.success, sold.reason);
            Wait(lines, "收到服务端 LeftCardsChange 信息");
            Thread.Sleep(700);
            var after = Path.Combine(folder, "after.png");
            Tools.Run(import, $"-display {display.Name} -window {window} {after}", Patience);

            Assert.True(Repository.LooksLikeTheApp(after), "the lobby is still shown");
            using var first = SKBitmap.Decode(before);
            using var second = SKBitmap.Decode(after);
            Assert.True(Changed(first, second, new SKRectI(40, 210, 260, 290)) > 50, "the balance figure was redrawn");
            if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
            {
                File.Copy(after, Path.Combine(root, "docs", "screenshots", "app-lobby-pushed-xvfb.png"), overwrite: true);
            }
        }
        finally
        {
            Repository.Stop(app, folder);
        }
    }

    private static int Changed(SKBitmap a, SKBitmap b, SKRectI area)
    {
        var changed = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                if (a.GetPixel(x, y) != b.GetPixel(x, y))
                {
                    changed++;
                }
            }
        }
        return changed;
    }

    private void Wait(BlockingCollection<string> lines, string text) => Repository.WaitFor(lines, text, Patience, output);

    private static void Click(string xdotool, string display, string window, int x, int y) =>
        Tools.Run(xdotool, $"mousemove --window {window} {x} {y} click 1", Patience, display);
}
