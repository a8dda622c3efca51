using System.Reflection;
using SkiaSharp;
using Tests.Shared;
using Xunit.Abstractions;

namespace UI.Tests.Smoke;

/// <summary>
/// The UI in the real SDL window under a private Xvfb display: xdotool clicks into a field, types ASCII and Chinese,
/// clicks the button; the app reports what the field holds, and a screenshot of its window matches the frame the app
/// drew itself. Skipped, with a message, where Xvfb, xdotool or ImageMagick's import is missing.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void TypingAndClickingInTheRealWindowReachTheControlsAndTheScreenShowsTheAppsFrame()
    {
        var xvfb = Tools.Which("Xvfb");
        var xdotool = Tools.Which("xdotool");
        var import = Tools.Which("import");
        if (xvfb is null || xdotool is null || import is null)
        {
            output.WriteLine($"SKIPPED: needs Xvfb, xdotool and ImageMagick's import (found: {xvfb}, {xdotool}, {import}).");
            return;
        }
        var app = typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "SmokeApp").Value!;
        Assert.True(File.Exists(app), $"the smoke app is built at {app}");

        using var display = XvfbDisplay.Start(xvfb, 400, 250);
        using var appWindow = WindowChild.Start(app, display.Name, "app", output, quietPrefix: "FRAME ");
        var child = appWindow.Process;
        var folder = Path.Combine(Path.GetTempPath(), "ui-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var fieldAt = Point(appWindow.WaitForLine("AT field", Patience));
            var buttonAt = Point(appWindow.WaitForLine("AT button", Patience));
            appWindow.WaitForLine("FRAME ", Patience);
            var window = Tools.Run(xdotool, $"search --sync --pid {child.Id}", Patience, display.Name).Trim().Split('\n')[0];
            var geometry = Tools.Run(xdotool, $"getwindowgeometry --shell {window}", Patience, display.Name)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
            var (left, top) = (geometry["X"], geometry["Y"]);
            output.WriteLine($"window {window} at ({left}, {top}), {geometry["WIDTH"]} x {geometry["HEIGHT"]}");

            Tools.Run(xdotool, "mousemove 0 0", Patience, display.Name);
            Tools.Run(xdotool, $"mousemove {left + fieldAt.X} {top + fieldAt.Y} click 1", Patience, display.Name);
            Tools.Run(xdotool, "type --delay 60 agent7", Patience, display.Name);
            Assert.Equal("TEXT agent7", appWindow.WaitForLine("TEXT agent7", Patience));
            var typed = "agent7";
            foreach (var c in "房卡")
            {
                // xdotool types a character the keyboard lacks by binding it to a spare key for a moment; a key
                // event that reaches the window before the new binding does is lost there. Send it again then.
                typed += c;
                var arrived = false;
                for (var attempt = 1; attempt <= 3 && !arrived; attempt++)
                {
                    Tools.Run(xdotool, $"type --delay 100 {c}", Patience, display.Name);
                    arrived = appWindow.TryWaitForLine("TEXT " + typed, TimeSpan.FromSeconds(5));
                    if (!arrived)
                    {
                        output.WriteLine($"{c} did not arrive (attempt {attempt})");
                    }
                }
                Assert.True(arrived, $"the field never got \"{typed}\"");
            }
            Tools.Run(xdotool, $"mousemove {left + buttonAt.X} {top + buttonAt.Y} click 1", Patience, display.Name);
            Assert.Equal("CLICK agent7房卡", appWindow.WaitForLine("CLICK", Patience));

            // the app's own frame, then the screen until that frame has reached it
            var own = Path.Combine(folder, "own.png");
            child.StandardInput.WriteLine($"PNG {own}");
            child.StandardInput.Flush();
            appWindow.WaitForLine("PNG written", Patience);
            using var ownBitmap = SKBitmap.Decode(own);
            var allowed = ownBitmap.Width * ownBitmap.Height / 1000;
            using var screenBitmap = ScreenCapture.Until(import, display.Name, s => Differing(ownBitmap, s, left, top) <= allowed, Patience);
            var differing = Differing(ownBitmap, screenBitmap, left, top);
            output.WriteLine($"{differing} of {ownBitmap.Width * ownBitmap.Height} pixels differ between the screen and the app's frame");
            if (differing > allowed)
            {
                using var data = screenBitmap.Encode(SKEncodedImageFormat.Png, 100);
                using var file = File.Create(Path.Combine(folder, "screen.png"));
                data.SaveTo(file);
            }
            Assert.True(differing <= allowed, $"{differing} pixels differ; images in {folder}");

            Tools.Run("kill", $"-TERM {child.Id}", Patience);
            Assert.True(child.WaitForExit(Patience), "the app ends after SIGTERM");
            Assert.Equal(0, child.ExitCode);
            Assert.StartsWith("EXIT clean", appWindow.WaitForLine("EXIT", Patience));
            Directory.Delete(folder, recursive: true);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static (int X, int Y) Point(string line)
    {
        var parts = line.Split(' ');
        return (int.Parse(parts[2]), int.Parse(parts[3]));
    }

    // Pixels of the app's frame that the screen shows otherwise, the window's top left at (left, top).
    private static int Differing(SKBitmap own, SKBitmap screen, int left, int top)
    {
        var differing = 0;
        for (var y = 0; y < own.Height; y++)
        {
            for (var x = 0; x < own.Width; x++)
            {
                var a = own.GetPixel(x, y);
                var b = screen.GetPixel(left + x, top + y);
                if (Math.Abs(a.Red - b.Red) > 8 || Math.Abs(a.Green - b.Green) > 8 || Math.Abs(a.Blue - b.Blue) > 8)
                {
                    differing++;
                }
            }
        }
        return differing;
    }
}
