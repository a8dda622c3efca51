using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using SkiaSharp;
using UI.Tests.Fixtures;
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
        var xvfb = Which("Xvfb");
        var xdotool = Which("xdotool");
        var import = Which("import");
        if (xvfb is null || xdotool is null || import is null)
        {
            output.WriteLine($"SKIPPED: needs Xvfb, xdotool and ImageMagick's import (found: {xvfb}, {xdotool}, {import}).");
            return;
        }
        var app = typeof(WindowSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "SmokeApp").Value!;
        Assert.True(File.Exists(app), $"the smoke app is built at {app}");

        using var display = XvfbDisplay.Start(xvfb);
        using var child = StartApp(app, display.Name, out var lines);
        var folder = Path.Combine(Path.GetTempPath(), "ui-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var fieldAt = Point(WaitForLine(lines, "AT field"));
            var buttonAt = Point(WaitForLine(lines, "AT button"));
            WaitForLine(lines, "FRAME ");
            var window = Run(xdotool, $"search --sync --pid {child.Id}", display.Name).Trim().Split('\n')[0];
            var geometry = Run(xdotool, $"getwindowgeometry --shell {window}", display.Name)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
            var (left, top) = (geometry["X"], geometry["Y"]);
            output.WriteLine($"window {window} at ({left}, {top}), {geometry["WIDTH"]} x {geometry["HEIGHT"]}");

            Run(xdotool, "mousemove 0 0", display.Name);
            Run(xdotool, $"mousemove {left + fieldAt.X} {top + fieldAt.Y} click 1", display.Name);
            Run(xdotool, "type --delay 60 agent7", display.Name);
            Assert.Equal("TEXT agent7", WaitForLine(lines, "TEXT agent7"));
            var typed = "agent7";
            foreach (var c in "房卡")
            {
                // xdotool types a character the keyboard lacks by binding it to a spare key for a moment; a key
                // event that reaches the window before the new binding does is lost there. Send it again then.
                typed += c;
                var arrived = false;
                for (var attempt = 1; attempt <= 3 && !arrived; attempt++)
                {
                    Run(xdotool, $"type --delay 100 {c}", display.Name);
                    arrived = TryWaitForLine(lines, "TEXT " + typed, TimeSpan.FromSeconds(5));
                    if (!arrived)
                        output.WriteLine($"{c} did not arrive (attempt {attempt})");
                }
                Assert.True(arrived, $"the field never got \"{typed}\"");
            }
            Run(xdotool, $"mousemove {left + buttonAt.X} {top + buttonAt.Y} click 1", display.Name);
            Assert.Equal("CLICK agent7房卡", WaitForLine(lines, "CLICK"));

            // let the last frame reach the screen, then compare it with what the app says it drew
            Thread.Sleep(500);
            var own = Path.Combine(folder, "own.png");
            child.StandardInput.WriteLine($"PNG {own}");
            child.StandardInput.Flush();
            WaitForLine(lines, "PNG written");
            var screen = Path.Combine(folder, "screen.png");
            Run(import, $"-display {display.Name} -window root {screen}");
            using var ownBitmap = SKBitmap.Decode(own);
            using var screenBitmap = SKBitmap.Decode(screen);
            var differing = 0;
            for (var y = 0; y < ownBitmap.Height; y++)
            {
                for (var x = 0; x < ownBitmap.Width; x++)
                {
                    var a = ownBitmap.GetPixel(x, y);
                    var b = screenBitmap.GetPixel(left + x, top + y);
                    if (Math.Abs(a.Red - b.Red) > 8 || Math.Abs(a.Green - b.Green) > 8 || Math.Abs(a.Blue - b.Blue) > 8)
                        differing++;
                }
            }
            output.WriteLine($"{differing} of {ownBitmap.Width * ownBitmap.Height} pixels differ between the screen and the app's frame");
            Assert.True(differing <= ownBitmap.Width * ownBitmap.Height / 1000, $"{differing} pixels differ; images in {folder}");

            Run("kill", $"-TERM {child.Id}");
            Assert.True(child.WaitForExit(Patience), "the app ends after SIGTERM");
            Assert.Equal(0, child.ExitCode);
            Assert.StartsWith("EXIT clean", WaitForLine(lines, "EXIT"));
            Directory.Delete(folder, recursive: true);
        }
        finally
        {
            if (!child.HasExited)
                child.Kill();
        }
    }

    private bool TryWaitForLine(BlockingCollection<string> lines, string exact, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (lines.TryTake(out var line, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
        {
            output.WriteLine("app: " + line);
            if (line.TrimEnd() == exact)
                return true;
        }
        return false;
    }

    private static (int X, int Y) Point(string line)
    {
        var parts = line.Split(' ');
        return (int.Parse(parts[2]), int.Parse(parts[3]));
    }

    private Process StartApp(string app, string display, out BlockingCollection<string> lines)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(app);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        var process = Process.Start(info)!;
        var collected = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                collected.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                output.WriteLine("app: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lines = collected;
        return process;
    }

    private string WaitForLine(BlockingCollection<string> lines, string prefix)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (lines.TryTake(out var line, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
        {
            if (!line.StartsWith("FRAME ", StringComparison.Ordinal) || prefix.StartsWith("FRAME", StringComparison.Ordinal))
                output.WriteLine("app: " + line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line.TrimEnd();
            if (line.StartsWith("SDL ", StringComparison.Ordinal))
                Assert.Fail("the app could not open its window: " + line);
        }
        Assert.Fail($"no line starting \"{prefix}\" from the app within {Patience.TotalSeconds} s");
        return "";
    }

    private static string Run(string file, string arguments, string? display = null)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            Assert.Fail($"{file} {arguments} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"{file} {arguments} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
