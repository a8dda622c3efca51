using App.Tests.Support;
using SkiaSharp;
using Xunit.Abstractions;

namespace App.Tests.Smoke;

/// <summary>
/// The app as a new user starts it: the README's run command in a private Xvfb display with fresh settings and
/// data folders, so the embedded server seeds a new database. xdotool types the demo account and the password the
/// first start made, presses sign-in, and the lobby appears in the real window. With UPDATE_GOLDEN=1 the
/// screenshot is kept in docs/screenshots. Skipped, with a message, where Xvfb, xdotool or import is missing.
/// </summary>
public sealed class AppWindowSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void TheRunCommandOpensTheLoginAndADemoAgentReachesTheLobby()
    {
        using var run = WindowRun.Start("app-smoke", output);
        if (run is null)
        {
            return;
        }

        run.Click(270, 296);
        run.Tool("type --delay 40 boss01");
        run.Click(270, 383);
        run.Tool($"type --delay 40 {run.DemoPassword}");
        run.Click(270, 537);
        run.Wait("收到服务端 AdminLogin 信息");
        run.Wait("收到服务端 GetRunData 信息");
        Thread.Sleep(700);

        var shot = run.Shot("lobby");
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        AssertNear(new SKColor(0xC8, 0x30, 0x2C), bitmap.GetPixel(20, 20), "the title bar");
        var green = 0;
        for (var y = 220; y < 280; y++)
        {
            for (var x = 60; x < 240; x++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Green > 100 && p.Red < 80 && p.Blue < 80)
                {
                    green++;
                }
            }
        }
        Assert.True(green > 100, $"the lobby's green balance is on screen ({green} green pixels)");
        run.Keep(shot, "app-lobby-xvfb.png");
    }

    private static void AssertNear(SKColor expected, SKColor actual, string what) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) < 24 && Math.Abs(expected.Green - actual.Green) < 24 && Math.Abs(expected.Blue - actual.Blue) < 24,
            $"{what}: expected about {expected}, saw {actual}");
}
