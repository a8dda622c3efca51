using System.Text.Json;
using App.Tests.Support;
using Server.Agents.Database;
using SkiaSharp;
using Xunit.Abstractions;

namespace App.Tests.Smoke;

/// <summary>
/// The agent signed in twice, as with his phone beside the desk: the app in the real window (README's run command
/// in a private Xvfb display, on its embedded server) and a second client that signs in as the same agent and
/// sells. The window shows the hint of the change and redraws the lobby's balance without being touched.
/// </summary>
public sealed class AppWindowPushTests(ITestOutputHelper output)
{
    [Fact]
    public void ASaleOnTheAgentsOtherClientRedrawsTheBalanceInTheWindow()
    {
        using var run = WindowRun.Start("app-push", output);
        if (run is null)
        {
            return;
        }

        var password = run.DemoPassword;
        run.Click(270, 296);
        run.Tool("type --delay 40 agent02");
        run.Click(270, 383);
        run.Tool($"type --delay 40 {password}");
        run.Click(270, 537);
        run.Wait("收到服务端 AdminLogin 信息");
        Thread.Sleep(1000);
        var before = run.Shot("before");

        using var ports = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Data, "embedded-server.json")));
        using var phone = OtherAgent.SignIn(ports.RootElement.GetProperty("gamePort").GetInt32(), "agent02", password);
        var sold = Assert.IsType<Center.SuccessReason>(phone.Ask((home, back, function) => home.SendCardToUser(AgentStore.FirstPlayerId, 5, back, function)));
        Assert.True(sold.success, sold.reason);
        run.Wait("收到服务端 LeftCardsChange 信息");
        Thread.Sleep(700);
        var after = run.Shot("after");

        Assert.True(Repository.LooksLikeTheApp(after), "the lobby is still shown");
        using var first = SKBitmap.Decode(before);
        using var second = SKBitmap.Decode(after);
        Assert.True(Changed(first, second, new SKRectI(40, 210, 260, 290)) > 50, "the balance figure was redrawn");
        run.Keep(after, "app-lobby-pushed-xvfb.png");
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
}
