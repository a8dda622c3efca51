using System.Collections.Concurrent;
using System.Diagnostics;
using App.Tests.Support;
using SkiaSharp;
using Tests.Shared;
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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [Fact]
    public void TheRunCommandOpensTheLoginAndADemoAgentReachesTheLobby()
    {
        if (Repository.WindowTools(output) is not var (xvfb, xdotool, import))
        {
            return;
        }
        var root = Repository.Root();
        var folder = Path.Combine(Path.GetTempPath(), "app-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var display = XvfbDisplay.Start(xvfb, 700, 200);
        var lines = new BlockingCollection<string>();
        using var app = Repository.StartApp(root, display.Name, folder, lines);
        try
        {
            Wait(lines, "登录成功");
            var window = Repository.FindWindow(xdotool, display.Name, Patience);
            var password = File.ReadAllText(Path.Combine(folder, "data", "agent-desk", "demo-password")).Trim();
            Click(xdotool, display.Name, window, 270, 296);
            Tools.Run(xdotool, "type --delay 40 boss01", Patience, display.Name);
            Click(xdotool, display.Name, window, 270, 383);
            Tools.Run(xdotool, $"type --delay 40 {password}", Patience, display.Name);
            Click(xdotool, display.Name, window, 270, 537);
            Wait(lines, "收到服务端 AdminLogin 信息");
            Wait(lines, "收到服务端 GetRunData 信息");
            Thread.Sleep(700);

            var shot = Path.Combine(folder, "lobby.png");
            Tools.Run(import, $"-display {display.Name} -window {window} {shot}", Patience);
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
            if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
            {
                File.Copy(shot, Path.Combine(root, "docs", "screenshots", "app-lobby-xvfb.png"), overwrite: true);
            }
        }
        finally
        {
            Repository.Stop(app, folder);
        }
    }

    private void Wait(BlockingCollection<string> lines, string text) => Repository.WaitFor(lines, text, Patience, output);

    private static void Click(string xdotool, string display, string window, int x, int y) =>
        Tools.Run(xdotool, $"mousemove --window {window} {x} {y} click 1", Patience, display);

    private static void AssertNear(SKColor expected, SKColor actual, string what) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) < 24 && Math.Abs(expected.Green - actual.Green) < 24 && Math.Abs(expected.Blue - actual.Blue) < 24,
            $"{what}: expected about {expected}, saw {actual}");
}
